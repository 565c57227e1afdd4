namespace Corvane.GameAssets;

/// <summary>Kinds of message an extraction job sends back to the main thread.</summary>
public enum ThreadMsgType
{
    SingleProgress = 0,
    Progress = 1,
    Complete = 2,
    FileFail = 3,
    Finish = 4,
}
