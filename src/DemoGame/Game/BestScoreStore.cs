using System.Globalization;
using System.Text;
using Corvane.GameAssets;
using GameAsset;

namespace Corvane.DemoGame;

/// <summary>Keeps the best score in the writable data area, read and written by the file queue.</summary>
internal sealed class BestScoreStore
{
    private const string FileName = "best.txt";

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
                if (op.errorcode == 0 && op.bytes is { } b
                    && int.TryParse(Encoding.UTF8.GetString(b).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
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
            bytes = Encoding.UTF8.GetBytes(score.ToString(CultureInfo.InvariantCulture)),
        });
    }
}
