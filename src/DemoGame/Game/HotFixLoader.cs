/*
 * Registers ScoreRules.Apply as the fix handler, then queues a read of the fix table if the file
 * is in the cache directory. Loaded handles the result, and Status holds the text the game shows
 * meanwhile. With no file the game goes straight to playing with no table.
 */
using System.Text;
using Corvane.Engine;
using Corvane.GameAssets;
using GameAsset;

namespace Corvane.DemoGame;

/// <summary>
/// Installs the game's hot-fix handler, then reads the table of active fixes from the downloaded
/// content ("hotfix/inject.txt") through the file queue and switches the registry on.
/// </summary>
internal sealed class HotFixLoader
{
    public const string TableName = "hotfix/inject.txt";

    public string Status { get; private set; } = "热更新: 检查中";

    public void Start()
    {
        HotFixManager.SetInvokeInjectHotFix(ScoreRules.Apply);
        var dir = Utility.CACHE_PATH;
        if (!File.Exists(dir + TableName))
        {
            Status = "热更新: 无";
            HotFixManager.IsPlaying = true;
            return;
        }
        FileStreamManager.Instance.AddFileOperate(new AsyncFileOperate
        {
            IsRead = true,
            LoadPath = dir,
            resName = TableName,
            complete = Loaded,
        });
    }

    private void Loaded(AsyncFileOperate op)
    {
        if (op.errorcode != 0 || op.bytes is null)
        {
            Status = "热更新: 读取失败";
            ConsoleLog.Error($"hot-fix table {TableName} could not be read: {op.failReason}");
        }
        else
        {
            // The byte order mark and outer whitespace are removed first, so neither reaches the
            // table parser.
            var table = Encoding.UTF8.GetString(Utility.RemoveUTF8Bom(op.bytes)).Trim();
            HotFixManager.InitInjectHotFixFuncNames(table);
            Status = HotFixManager.sInjectHotFixFuncs[ScoreRules.PointsHotFixKey] ? "热更新: 双倍积分" : "热更新: 无";
        }
        // Set after a failed read too, and only once the table has been handed over.
        HotFixManager.IsPlaying = true;
    }
}
