using Quorvane.Engine.Platform;

namespace Quorvane.Host.Tests.Resources;

/// <summary>Sets and removes answers of the desktop platform layer's activity for one test.</summary>
public sealed class ActivityAnswers : IDisposable
{
    private readonly Dictionary<string, Func<object[], object>> saved = new(FakeActivityStub.Handlers);

    public ActivityAnswers Answer(string method, object value)
    {
        FakeActivityStub.Handlers[method] = _ => value;
        return this;
    }

    public ActivityAnswers Remove(string method)
    {
        FakeActivityStub.Handlers.Remove(method);
        return this;
    }

    public void Dispose()
    {
        FakeActivityStub.Handlers.Clear();
        foreach (var pair in saved)
        {
            FakeActivityStub.Handlers[pair.Key] = pair.Value;
        }
    }
}
