/*
 * Builds the hostile input the fuzz test feeds to the app: server frames, page commands and page
 * results. Every choice draws on one seeded random generator, so a seed replays a run only while
 * the draws happen in the same order; adding, removing or moving a draw changes all that follows.
 * Frames are either built fresh from the tables or mutated from a pool of recent ones, and mutated
 * frames return to the pool, so damage can pile up. Values nest in one direction only: a value may
 * hold XML, whose records hold plain texts, never further XML.
 */
using System.Net;
using System.Text;
using Parley.Core.App;

namespace Parley.Core.Tests.Fuzz;

/// <summary>Random and mutated server frames and page commands, from one seed.</summary>
public sealed class HostileInput(int seed)
{
    /// <summary>
    /// Known command names get a frame past the command lookup, so that the damaged fields after it
    /// reach a handler.
    /// </summary>
    private static readonly string[] ServerCommands =
    [
        "HELLO", "GET_USER", "GET_OWN_DATA", "SET_OWN_DATA", "GET_USER_DATA", "PHONE_CALLBACK",
        "GET_FRIENDS", "ADD_FRIEND", "ACCEPT_FRIEND_REQUEST", "CANCEL_FRIEND_REQUEST", "DELETE_FRIEND",
        "GET_USER_BY_LOGIN", "SEARCH_USER", "SEARCH_CHANNEL", "MESSAGE_GET", "GET_LOST_MESSAGE",
        "CLEAR_MESSAGES_RES", "GET_CHANNELS", "GET_SUBSCRIPTION", "GET_CHANNEL_INFO", "GET_CHANNEL_BIO_BY_PSEUDO",
        "CREATE_CHANNEL", "SAVE_CHANNEL", "DELETE_CHANNEL", "SUBSCRIBE", "UNSUBSCRIBE", "GET_POSTS",
        "GET_SINGLE_POST", "CREATE_POST", "SAVE_POST", "DELETE_POST", "GETSET_LIKE", "READ_POST_COMMENTS",
    ];

    private static readonly string[] PagePaths =
    [
        "send_text_message", "microphone_record", "open_gallery", "send_external_data", "context_menu_command",
        "messenger_dialog_status_visible", "emoji_show_container", "contact_list_clicked", "add_to_contact_list",
        "open_user_profile", "save_owner_profile", "select_profile_image", "search_any", "log_out", "phone_callback",
        "open_external_link", "save_channel", "edit_channel", "removeChannel", "channel_next_page", "save_post",
        "edit_post", "removePost", "select_post_image", "post_button_like", "post_button_comm", "write_new_comment",
        "delete_post_comment",
    ];

    private static readonly string[] ArgumentNames =
        ["params", "action", "id", "uuid", "text", "type", "data", "size", "login", "name", "about", "link", "status", "value", "visible", "image", "mode"];

    /// <summary>
    /// The order here is the order of the children in each generated record.
    /// </summary>
    private static readonly string[] RecordChildren =
    [
        "owner", "owner_name", "login", "message", "type", "time", "size", "uuid", "name", "pseudo", "id", "data",
        "is_friends", "blocked", "status", "image", "desc", "likes", "comments", "media", "title", "post",
    ];

    // Texts that break out of quotes, statements, lines, markup or the log when mishandled.
    private static readonly string[] HostileTexts =
    [
        "'", "\\", "\\'", "');__pwn();('", "\\');__pwn();//", "\";__pwn();\"", "'+__pwn()+'", "`${__pwn()}`",
        "\n__pwn()", "\r__pwn()", "\u2028__pwn()", "\u2029__pwn()", "</script><script>__pwn()</script>",
        "1);__pwn(", "-1);__pwn();(", "true);__pwn(", "\u0000", "\u0001\u001f\u007f\u0085", "\ud83d\ude00", "\ud800",
        "<rec>", "]]>", "&amp;", "&#x1;", "%", "%ZZ", "+", "&", "=", ";", ";;", "://", "?", "#", "▬", " ", "\t",
        "Ж", "ﻼ", "\u202e", new string('x', 5000),
    ];

    /// <summary>
    /// Includes both neighbours of the 32-bit range, 2147483648 and -2147483649, which overflow an
    /// int by one, and forms that parse only under some number styles, such as " 1", "1e3" and
    /// "0x10".
    /// </summary>
    private static readonly string[] Integers =
        ["0", "1", "2", "-1", "007", "-0", "2147483648", "-2147483649", "99999999999999999999", "1e3", " 1", "0x10", "1.5", "NaN"];

    /// <summary>
    /// Mixes plausible answers and ids with near misses: 14.03.2026 15:00 is a real time, while
    /// 32.13.2026 25:61 has no valid day, month, hour or minute. The ids recur in the record
    /// values, so that separate frames can touch the same conversation.
    /// </summary>
    private static readonly string[] Words =
        ["", "OK", "ERR_LOGIN", "REG", "REG_REG", "BAN", "VERSION", "DUPLICATE", "true", "false", "True", "null", "undefined",
         "me", "u1", "u2", "u3", "ann", "@ann", "14.03.2026 15:00", "2026-03-14T15:00:00", "32.13.2026 25:61", "300;200", ";", "a;b;c", "0;1;2"];

    private readonly Random random = new(seed);
    private readonly List<string> recentFrames = [];

    public string ServerFrame()
    {
        // The count is tested first because the pool is empty on the first call and Pick needs at
        // least one item.
        var frame = recentFrames.Count > 0 && Chance(0.3) ? Mutated(Pick(recentFrames)) : FreshFrame();
        if (recentFrames.Count < 200)
        {
            recentFrames.Add(frame);
        }
        else
        {
            // Once 200 frames are held, a random one is overwritten, which bounds memory in long
            // runs while old and new frames stay mixed.
            recentFrames[random.Next(recentFrames.Count)] = frame;
        }

        return frame;
    }

    public string PageCommand()
    {
        if (Chance(0.05))
        {
            // Fixed malformed commands: no path, no name before "=", a second "://" inside a
            // value, wrong letter case, and another scheme.
            return Pick(["", "webbridge://", "webbridge:///?&&==", "webbridge://search_any?params=a://b?c", "webbridge://LOG_OUT", "http://x/y"]);
        }

        var path = Chance(0.9) ? Pick(PagePaths) : Value();
        // The query is lazy: its draws happen when the string below is joined, after the draw for
        // the slash. With zero arguments the command still ends in "?".
        var arguments = Enumerable.Range(0, random.Next(0, 5))
            .Select(_ => $"{Pick(ArgumentNames)}={Encode(ParamsValue())}");
        return $"webbridge://{path}{(Chance(0.1) ? "/" : "")}?{string.Join('&', arguments)}";
    }

    /// <summary>A completion result the page might return: a boolean, something else, or nothing.</summary>
    public string PageResult() => Pick(["true", "false", "true", "false", "undefined", "null", "", "TRUE", "aGVsbG8=", "{}"]);

    /// <summary>
    /// NextDouble stays below 1, so a probability of 1 always holds and 0 never does.
    /// </summary>
    public bool Chance(double probability) => random.NextDouble() < probability;

    /// <summary>
    /// Gives 0 to max - 1. The fuzz run picks its own steps through this and Chance, which keeps
    /// them under the same seed.
    /// </summary>
    public int Next(int max) => random.Next(max);

    private string FreshFrame()
    {
        // The list is built before Pick chooses, so Value() uses up draws even when another entry
        // wins.
        var command = Chance(0.92) ? Pick(ServerCommands) : Pick(["", "hello", "GET_USER ", "Get_User", Value()]);
        // Makes 0 to 10 fields. The first is usually XML; a value holding the separator "▬" splits
        // into further fields when the frame is read.
        var fields = Enumerable.Range(0, random.Next(0, 11)).Select(index => index == 0 && Chance(0.6) ? Xml() : Value());
        return string.Join(Frame.Separator, fields.Prepend(command));
    }

    private string Mutated(string frame)
    {
        var fields = frame.Split(Frame.Separator).ToList();
        // The offset of 1 keeps the command in place when a field is removed, inserted or
        // replaced. A frame of only a command has nothing to remove or replace, so cases 0 and 2
        // then fall to the default, which appends a copy of an existing field.
        switch (random.Next(5))
        {
            case 0 when fields.Count > 1:
                fields.RemoveAt(1 + random.Next(fields.Count - 1));
                break;
            case 1:
                fields.Insert(1 + random.Next(fields.Count), Value());
                break;
            case 2 when fields.Count > 1:
                fields[1 + random.Next(fields.Count - 1)] = Value();
                break;
            case 3:
                var text = string.Join(Frame.Separator, fields);
                // The cut may fall anywhere from 0 to the full length, so the result can be empty
                // or end inside the command.
                return text[..random.Next(text.Length + 1)];
            default:
                fields.Add(Pick(fields));
                break;
        }

        return string.Join(Frame.Separator, fields);
    }

    private string Value() => random.Next(6) == 4 ? Xml() : Text();

    /// <summary>A field value that is not an XML document.</summary>
    private string Text() => random.Next(6) switch
    {
        0 => Pick(HostileTexts),
        1 => Pick(Integers),
        2 => Pick(Words),
        3 or 4 => Pick(Words) + Pick(HostileTexts) + Pick(Words),
        _ => RandomText(),
    };

    /// <summary>
    /// Half the time joins 1 to 5 values with ";", and a value may itself contain ";", which shifts
    /// the parts after it.
    /// </summary>
    private string ParamsValue() =>
        Chance(0.5) ? string.Join(';', Enumerable.Range(0, random.Next(1, 6)).Select(_ => Value())) : Value();

    /// <summary>
    /// The two escapers differ on a space, "+" against "%20". The raw form drops only "&amp;" and
    /// "=", so the value cannot split the query but still carries a bare "%", "#" or "?".
    /// </summary>
    private string Encode(string value) => random.Next(3) switch
    {
        0 => WebUtility.UrlEncode(value),
        1 => Uri.EscapeDataString(value),
        _ => value.Replace("&", "", StringComparison.Ordinal).Replace("=", "", StringComparison.Ordinal),
    };

    private string Xml()
    {
        switch (random.Next(10))
        {
            case 0:
                // Nested entities: b is five times a, so the owner would expand to 50 characters
                // in a parser that accepts the DTD.
                return "<!DOCTYPE dat [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;\">]><dat><rec><owner>&b;</owner></rec></dat>";
            case 1:
                var whole = Records(random.Next(1, 5));
                // The upper bound excludes the full length, so the text is always cut short, and
                // it has no root element either way.
                return whole[..random.Next(whole.Length)];
            case 2:
                // The hostile text goes into the attribute unescaped, so a quote or "<" in it
                // breaks the markup.
                return "<dat" + Pick([" id='u1' name='n'", " a=\"" + Pick(HostileTexts) + "\"", ""]) + ">" + Records(random.Next(0, 4)) + "</dat>";
            // A large document of 500 to 2499 records comes up in about 2% of calls; when the
            // guard fails, case 3 falls to the default.
            case 3 when Chance(0.2):
                return "<dat>" + Records(random.Next(500, 2500), complete: true) + "</dat>";
            default:
                return "<dat>" + Records(random.Next(0, 6), complete: Chance(0.5)) + "</dat>";
        }
    }

    /// <summary>Records whose children are those the handlers read; incomplete ones lack some.</summary>
    private string Records(int count, bool complete = false)
    {
        var text = new StringBuilder();
        for (var i = 0; i < count; i++)
        {
            text.Append("<rec>");
            foreach (var child in RecordChildren)
            {
                if (complete || Chance(0.7))
                {
                    // Escaping keeps "<" and "&" from breaking the markup, but control characters
                    // such as U+0001 pass through and can still make the document invalid XML.
                    text.Append('<').Append(child).Append('>').Append(WebUtility.HtmlEncode(RecordValue(child))).Append("</").Append(child).Append('>');
                }
            }

            text.Append("</rec>");
        }

        return text.ToString();
    }

    /// <summary>
    /// Mostly believable values, so that a record passes the first checks and reaches deeper code;
    /// about a fifth of the ids and numbers are arbitrary text.
    /// </summary>
    private string RecordValue(string child) => child switch
    {
        "size" => Pick(["300;200", ";", "0;0;0", Text()]),
        "type" or "status" or "is_friends" or "blocked" or "likes" or "comments" => Chance(0.8) ? Pick(["0", "1", "2", "3", "4", "5"]) : Text(),
        "owner" or "uuid" or "id" => Chance(0.8) ? Pick(["u1", "u2", "u3", "me", "ch1"]) : Text(),
        _ => Text(),
    };

    private string RandomText()
    {
        var text = new StringBuilder();
        for (var i = random.Next(0, 24); i > 0; i--)
        {
            // The third range spans the surrogates, so unpaired ones occur. The last arm takes the
            // first UTF-16 unit, which needs every hostile text to be non-empty and halves the
            // emoji pair.
            text.Append(random.Next(4) switch
            {
                0 => (char)random.Next(0, 0x80),
                1 => (char)random.Next(0x80, 0x800),
                2 => (char)random.Next(0x800, 0xFFFF),
                _ => Pick(HostileTexts)[0],
            });
        }

        return text.ToString();
    }

    /// <summary>
    /// The list must not be empty, or the index is out of range.
    /// </summary>
    private T Pick<T>(IReadOnlyList<T> items) => items[random.Next(items.Count)];
}
