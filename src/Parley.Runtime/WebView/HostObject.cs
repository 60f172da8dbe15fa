using System.Globalization;
using Jint;
using Jint.Native;
using Jint.Runtime;
using Jint.Runtime.Interop;

namespace Parley.Runtime.WebView;

/// <summary>
/// A plain script object whose members are host functions that read the script's values as they
/// come: no reflection look-up, no conversion by the engine, nothing boxed on the way in.
/// </summary>
internal sealed class HostObject(Engine engine)
{
    public JsObject Object { get; } = new(engine);

    public HostObject Function(string name, Func<JsValue[], JsValue> body)
    {
        Object.FastSetDataProperty(name, new ClrFunction(engine, name, (_, args) => body(args)));
        return this;
    }

    public HostObject Action(string name, Action<JsValue[]> body) => Function(name, args =>
    {
        body(args);
        return JsValue.Undefined;
    });

    public HostObject Member(string name, JsValue value)
    {
        Object.FastSetDataProperty(name, value);
        return this;
    }
}

/// <summary>
/// A host function's arguments as the native side takes them: a missing argument is undefined, text
/// is the value's script text (empty for null and undefined), and numbers and flags also come as the
/// text an input handler passes on ("12", "true").
/// </summary>
internal static class HostArguments
{
    public static JsValue At(this JsValue[] args, int index) => index < args.Length ? args[index] : JsValue.Undefined;

    public static string Text(this JsValue[] args, int index) => args.At(index) switch
    {
        JsString text => text.ToString(),
        var value when value.IsNull() || value.IsUndefined() => "",
        var value => TypeConverter.ToString(value),
    };

    public static int Integer(this JsValue[] args, int index)
    {
        var value = args.At(index);
        if (value.IsNumber() && value.AsNumber() is var number && number >= int.MinValue && number <= int.MaxValue)
        {
            return Convert.ToInt32(number);
        }

        if (value.IsString() && int.TryParse(value.AsString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed))
        {
            return parsed;
        }

        throw new ArgumentException($"Argument {index + 1} is not a whole number: {value}");
    }

    public static bool Flag(this JsValue[] args, int index)
    {
        var value = args.At(index);
        if (value.IsBoolean())
        {
            return value.AsBoolean();
        }

        if (value.IsString() && bool.TryParse(value.AsString(), out var parsed))
        {
            return parsed;
        }

        if (value.IsNumber())
        {
            return value.AsNumber() != 0;
        }

        throw new ArgumentException($"Argument {index + 1} is not true or false: {value}");
    }
}
