/*
 * Drives script calls against the page's native object and checks how their arguments are read: as
 * text, numbers and flags, or refused with a logged failure. Most tests go through
 * PageHarness.Run, which evaluates one call, pumps the runtime and hands back the completion text;
 * they then look at the contact rows and open dialogs in the page model. The last test wraps a
 * HostObject around a bare Jint engine to see what kind of array a host action receives.
 */
using Jint;
using Jint.Native;
using Parley.Core.PageCalls;
using Parley.Runtime.WebView;

namespace Parley.Runtime.Tests.WebView;

public class NativeBridgeTests
{
    private const string EmptyPage = "<html><body></body></html>";

    [Fact]
    public void Arguments_TextFromInputHandlers_ReadAsNumbersAndFlags()
    {
        var harness = PageHarness.WithHtml(EmptyPage);

        // The text '2' must arrive as status 2 and 'true' as the owner flag, while a final 0 reads
        // as not blinking.
        harness.Run(PageCall.Of($"native.contacts.put('u1', 'Ann', '@ann', '', '2', 1, 'true', 'blocked', 0);"));
        var dialog = harness.Run(PageCall.Of($"native.dialogs.show('message', 'T', 'x');"));
        // The value that show returned goes back in quotes, so close has to find the dialog from
        // text.
        var closed = harness.Run(PageCall.Of($"native.dialogs.close('{dialog}');"));

        var row = Assert.Single(harness.Page.Contacts.Rows);
        Assert.Equal(("Ann", 2, 1, true, false), (row.Name, row.Status, row.Type, row.IsOwner, row.Blinking));
        Assert.Equal("true", closed);
        Assert.Empty(harness.Page.Dialogs.Open);
    }

    [Fact]
    public void Arguments_OtherValuesAsText_ReadAsThePageTextHelperReadsThem()
    {
        var harness = PageHarness.WithMobilePage();

        harness.Run(PageCall.Of($"var odd = [7, null, undefined, true, {{ toString: function () {{ return 'pic'; }} }}];"));
        harness.Run(PageCall.Of($"native.contacts.put(odd[0], odd[1], odd[2], odd[4], 0, 0, false, odd[3], false);"));
        // The expected text comes from the page's own helper, so both sides must agree; the
        // literal below then pins null and undefined to empty text.
        var expected = harness.Run(PageCall.Of($"[text(odd[0]), text(odd[1]), text(odd[2]), text(odd[4]), text(odd[3])].join('|');"));

        var row = Assert.Single(harness.Page.Contacts.Rows);
        Assert.Equal(expected, string.Join('|', row.Id, row.Name, row.Tag, row.PictureUrl, row.StatusLabel));
        Assert.Equal("7|||pic|true", expected);
    }

    [Theory]
    [InlineData("native.contacts.put('u1', 'Ann', '@ann', '', 'two', 0, false, '', false);", "not a whole number")]
    [InlineData("native.contacts.put('u1', 'Ann', '@ann', '', 0, 0, 'yes', '', false);", "not true or false")]
    [InlineData("native.dialogs.show('Nonsense', 'T', 'x');", "Unknown dialog kind")]
    [InlineData("native.bind({}, 'innerText', function () { });", "Not a page element")]
    public void Arguments_OfTheWrongKind_CallFailsAndChangesNothing(string script, string error)
    {
        var harness = PageHarness.WithHtml(EmptyPage);

        // The script has quotes of its own and sits inside a quoted literal, so this relies on
        // PageCall escaping the inserted value.
        Assert.Equal("null", harness.Run(PageCall.Of($"eval('{script}');")));

        Assert.Contains(harness.Log, line => line.StartsWith("Page call failed", StringComparison.Ordinal) && line.Contains(error, StringComparison.Ordinal));
        Assert.Empty(harness.Page.Contacts.Rows);
        Assert.Empty(harness.Page.Dialogs.Open);
    }

    [Fact]
    public void Arguments_OfAnAllLiteralCall_ComeAsValuesOfTheirOwn()
    {
        // The engine passes such a call's values in an object[]: the natively compiled app ended at the
        // first enumeration of one (a page's console.log('text')).
        var engine = new Engine();
        var seen = new List<Type>();
        engine.SetValue("probe", new HostObject(engine).Action("take", args => seen.Add(args.GetType())).Object);

        engine.Execute("probe.take('text', 1, true); var text = 'text'; probe.take(text);");

        // GetType gives the runtime type, so an object[] filled with JsValues would not pass.
        Assert.Equal([typeof(JsValue[]), typeof(JsValue[])], seen);
    }
}
