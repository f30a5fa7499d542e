namespace Quorvane.Engine.Net;

/// <summary>A sent web request, to yield on in a routine; done at the frame start after the answer arrived.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request)
    {
        webRequest = request;
    }

    public WebRequest webRequest { get; }

    internal void Finish() => MarkReady();

    protected override void OnCompleting() => webRequest.Publish();
}
