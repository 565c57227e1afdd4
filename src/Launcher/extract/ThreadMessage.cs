namespace Corvane.GameAssets;

/// <summary>One message of an extraction job, queued by the job's thread and handled on the main thread.</summary>
public sealed class ThreadMessage
{
    public ThreadMessage(ThreadUnCompress self, ThreadMsgType type, object[]? args)
    {
        this.self = self;
        this.type = type;
        this.args = args;
    }

    public ThreadUnCompress self;
    public ThreadMsgType type;
    public object[]? args;
}
