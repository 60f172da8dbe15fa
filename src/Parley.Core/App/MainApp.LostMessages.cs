using Parley.Core.ServerMessages;

namespace Parley.Core.App;

/// <summary>The direct messages that arrived while the app was away: stored and signalled one by one.</summary>
public sealed partial class MainApp
{
    private void OnGetLostMessage(FrameContext frame)
    {
        var records = LoadRecords(frame).Records;
        frame.cIndex = -1;
        readNext(frame);
        if (records.Count > 0)
        {
            PlayNotificationSound();
        }
    }

    /// <summary>
    /// Stores the next record and marks its sender's entry, adding one when there is none; the record
    /// after it is taken only once the page has done so. After the last one the history is saved and
    /// the start-up chain goes on.
    /// </summary>
    private void readNext(FrameContext frame)
    {
        frame.cIndex++;
        var records = frame.records!;
        if (frame.cIndex >= records.Count)
        {
            XmlClass.SavePending();
            if (!contentWasLoaded)
            {
                SendDataToServer("GET_CHANNELS");
            }

            return;
        }

        var record = records[frame.cIndex]!;
        var owner = XmlPayload.Child(record, "owner");
        var message = XmlPayload.Child(record, "message");
        var type = XmlPayload.Child(record, "type");
        var time = XmlPayload.Child(record, "time");
        var size = StoredSize(XmlPayload.Child(record, "size"));
        // Stored in memory before its page call; saved once per frame while the reader runs and at its end.
        XmlClass.AppendRecord(owner, owner, message, type, time, size);
        PageThen($"setBlink('{owner}',true);", (bool marked) =>
        {
            if (marked)
            {
                readNext(frame);
                return;
            }

            var ownerName = XmlPayload.Child(record, "owner_name");
            var login = XmlPayload.Child(record, "login");
            CreateUserListItem(ownerName, login, owner, myItemStatus.ghost, myItemType.user, () => readNext(frame));
        });
    }

    /// <summary>One sound for a whole batch of messages.</summary>
    private void PlayNotificationSound()
    {
        if (audClips.Count == 0 || audioSource is null)
        {
            engine.Log("No notification sound to play.");
            return;
        }

        audioSource.PlayOneShot(audClips[0]);
    }

    /// <summary>The size text's parts are separated by ";"; the second one is what is stored and drawn.</summary>
    /// <exception cref="FormatException">The text holds no ";".</exception>
    private static string StoredSize(string size)
    {
        var parts = size.Split(';');
        return parts.Length > 1 ? parts[1] : throw new FormatException($"Size \"{size}\" has no \";\".");
    }
}
