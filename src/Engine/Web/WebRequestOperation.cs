namespace Corvane.Engine;

/// <summary>A sent web request; a routine that yields it resumes once the request is done.</summary>
public sealed class WebRequestOperation : IRoutineWait
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public bool IsDone => Request.IsDone;

    public bool KeepWaiting => !Request.IsDone;
}
