namespace Parley.Core.Tests.Fakes;

/// <summary>A test class with a fresh <see cref="TestApp"/> per test.</summary>
public abstract class AppTest : IDisposable
{
    protected TestApp test { get; } = new();

    public void Dispose()
    {
        test.Dispose();
        GC.SuppressFinalize(this);
    }
}
