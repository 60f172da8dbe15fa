using System.Xml;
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
            platform.Alerts.MessagesWaited(records.Count);
        }
    }

    /// <summary>
    /// Stores the next record and marks its sender's entry, adding one when there is none; the record
    /// after it is taken only once the page has done so. A record that cannot be read or stored is
    /// skipped with a log line. After the last one the history is saved and the start-up chain goes on.
    /// </summary>
    private void readNext(FrameContext frame)
    {
        var records = frame.records!;
        while (++frame.cIndex < records.Count)
        {
            if (StoreLostMessage(frame.cIndex, records[frame.cIndex]!) is { } message)
            {
                SignalLostMessage(frame, message);
                return;
            }
        }

        SaveLostMessages();
        if (!contentWasLoaded)
        {
            SendDataToServer("GET_CHANNELS");
        }
    }

    /// <summary>The burst is saved once at its end (and once per frame while it runs); a failed save keeps the records in memory.</summary>
    private void SaveLostMessages()
    {
        try
        {
            XmlClass.SavePending();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log($"Lost messages not saved yet: {e.Message}");
        }
    }

    private LostMessage? StoreLostMessage(int index, XmlNode record)
    {
        try
        {
            var message = new LostMessage(
                XmlPayload.Child(record, "owner"),
                XmlPayload.Child(record, "owner_name"),
                XmlPayload.Child(record, "login"));
            var data = XmlPayload.Child(record, "message");
            var type = XmlPayload.Child(record, "type");
            var time = XmlPayload.Child(record, "time");
            var size = StoredSize(XmlPayload.Child(record, "size"));
            // Stored in memory before its page call; saved once per frame while the reader runs and at its end.
            XmlClass.AppendRecord(message.Owner, message.Owner, data, type, time, size);
            return message;
        }
        catch (FormatException e)
        {
            engine.Log($"Lost message {index + 1} skipped: {e.Message}");
            return null;
        }
    }

    private void SignalLostMessage(FrameContext frame, LostMessage message) =>
        PageThen($"setBlink('{message.Owner}',true);", (bool marked) =>
        {
            if (marked)
            {
                readNext(frame);
                return;
            }

            CreateUserListItem(message.OwnerName, message.Login, message.Owner, myItemStatus.ghost, myItemType.user, () => readNext(frame));
        });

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

    private sealed record LostMessage(string Owner, string OwnerName, string Login);
}
