/*
 * Checks that a URL whose path is not in the command table, through letter case, an unknown name
 * or an empty path, sends no frame, logs nothing and evaluates no further script.
 */
using Parley.Core.Tests.ServerMessages;

namespace Parley.Core.Tests.PageCommands;

public sealed class PageCommandDispatchTests : SignedInTest
{
    [Theory]
    [InlineData("webbridge://Send_text_message?params=a;0")]
    [InlineData("webbridge://no_such_command")]
    [InlineData("webbridge://")]
    public void SelectReceivedCommand_PathOutsideTable_DoesNothing(string url)
    {
        test.Engine.Logs.Clear();
        var evaluated = test.Page.Evaluated.Count;

        test.Page.RaiseMessage(url);

        Assert.Empty(test.Link.Sent);
        Assert.Empty(test.Engine.Logs);
        Assert.Equal(evaluated, test.Page.Evaluated.Count);
    }
}
