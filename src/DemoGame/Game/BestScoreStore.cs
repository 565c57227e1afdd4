using System.Globalization;
using System.Text;
using Corvane.GameAssets;
using GameAsset;

namespace Corvane.DemoGame;

/// <summary>
/// Keeps the best score in the writable data area, read and written by the file queue. The file
/// queue reads only files of 8 bytes or more, so the score is stored with a label: "best score: 12".
/// </summary>
internal sealed class BestScoreStore
{
    private const string FileName = "best.txt";
    private const string Label = "best score: ";

    private static string Folder => Utility.CacheRootPath + "demo/";

    public int Best { get; private set; }

    public void Load()
    {
        if (!File.Exists(Folder + FileName)) return;
        FileStreamManager.Instance.AddFileOperate(new AsyncFileOperate
        {
            IsRead = true,
            LoadPath = Folder,
            resName = FileName,
            complete = op =>
            {
                if (op.errorcode == 0 && op.bytes is { } b && Parse(Encoding.UTF8.GetString(b)) is { } v)
                    Best = Math.Max(Best, v);
            },
        });
    }

    public void Offer(int score)
    {
        if (score <= Best) return;
        Best = score;
        FileStreamManager.Instance.AddFileOperate(new AsyncFileOperate
        {
            IsRead = false,
            LoadPath = Folder,
            resName = FileName,
            bytes = Encoding.UTF8.GetBytes(Label + score.ToString(CultureInfo.InvariantCulture) + "\n"),
        });
    }

    private static int? Parse(string text)
    {
        var t = text.Trim();
        if (t.StartsWith(Label.Trim(), StringComparison.Ordinal)) t = t[Label.Trim().Length..].Trim();
        return int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;
    }
}
