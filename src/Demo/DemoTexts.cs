using System.Globalization;
using System.Security;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Corvane.Demo;

/// <summary>The demo's launcher configuration (gcode.xml) and the dev server's pre-update settings.</summary>
public static class DemoTexts
{
    public const string AppIdentifier = "com.corvane.demo";
    public const string AppVersion = "1.0.0";

    /// <summary>The launcher's texts; "webpath" points the pre-update query at the dev server on loopback.</summary>
    public static byte[] LauncherConfiguration(int port)
    {
        var entries = new (string Type, int Id, string Text)[]
        {
            ("webpath", 1, "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture)),
            ("loading", 1, "正在检查资源更新…"),
            ("loading", 2, "正在载入游戏，请稍候…"),
            ("extract", 1, "正在抽取资源（不消耗流量）"),
            ("extract", 2, "正在解压资源（不消耗流量）"),
            ("error", 1, "网络连接失败，请检查网络后点击确定重试。"),
            ("error", 2, "游戏代码加载失败，请重新安装游戏。"),
            ("error", 3, "资源解压失败，请确认存储空间充足后重试。"),
            ("error", 4, "存储空间不足，本次更新需要{0}MB可用空间，请清理后点击确定重试。"),
        };
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<config>\n");
        foreach (var (type, id, text) in entries)
            sb.Append(CultureInfo.InvariantCulture, $"  <node type=\"{type}\" id=\"{id}\" str=\"{SecurityElement.Escape(text)}\" />\n");
        sb.Append("</config>\n");
        return new UTF8Encoding(false).GetBytes(sb.ToString());
    }

    /// <summary>
    /// The settings the pre-update endpoint sends to the demo app, as the dev server's settings file.
    /// "{server}" becomes the server's own address, so the file does not depend on the port.
    /// </summary>
    public static byte[] PreUpdateSettingsFile()
    {
        var settings = new Dictionary<string, string>
        {
            ["cdn"] = "{server}/" + DemoBuilder.CdnFolder,
            ["loginhost"] = "login.demo.corvane.test:9001",
            ["chargehost"] = "pay.demo.corvane.test",
            ["newsvrname"] = "星河一区",
            ["ptid"] = "7",
            // The launcher turns the two characters \n into a line break.
            ["agehint"] = "本游戏适合12岁以上玩家\\n适度游戏益脑，沉迷游戏伤身",
            ["privacy"] = "https://demo.corvane.test/privacy.html",
        };
        var file = new Dictionary<string, object> { [AppIdentifier + "/" + AppVersion] = settings };
        return JsonSerializer.SerializeToUtf8Bytes(file, new JsonSerializerOptions
        {
            WriteIndented = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
    }
}
