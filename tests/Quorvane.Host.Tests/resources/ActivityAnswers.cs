using Quorvane.Engine.Platform;

namespace Quorvane.Host.Tests.Resources;

/// <summary>Sets and removes answers of the desktop platform layer's activity for one test (the engine host makes a fresh one).</summary>
public sealed class ActivityAnswers : IDisposable
{
    public ActivityAnswers Answer(string method, object value)
    {
        FakeActivity.Current.SetAnswer(method, value);
        return this;
    }

    public ActivityAnswers Remove(string method)
    {
        FakeActivity.Current.Remove(method);
        return this;
    }

    public void Dispose()
    {
    }
}
