using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine;
using GameAsset;

namespace GamePreUpdate;

/// <summary>
/// Reads the pre-update server's reply into the client settings of <see cref="Utility"/> and
/// <see cref="GameLog"/>. Main thread only.
/// </summary>
internal static class ServerInfoReply
{
    /// <summary>
    /// Applies a reply. A refused reply sets the CDN path to "/"; an unreadable one is logged and
    /// leaves the settings stored before the fault. Never throws.
    /// </summary>
    public static void Apply(string body)
    {
        var json = "";
        try
        {
            var text = Utility.RemoveBomHead(body);
            GameLog.Log("获取获取CDN结束" + text);
            json = text.Trim();
            var reply = json.Length == 0 ? null : JsonNode.Parse(json);
            if (reply is not null && json.Length > 0 && TextOf(Item(reply, "ErrorCode")) == "0")
            {
                var data = JsonNode.Parse(TextOf(Item(reply, "Data")))
                    ?? throw new InvalidDataException("\"Data\" holds no settings object");
                ApplySettings(data);
            }
            else
            {
                Utility.sCDNPath = "/";
                GameLog.LogError("获取cdn地址失败,或者解析格式错误");
            }
        }
        catch (Exception ex)
        {
            // Whatever fails in the reply, the pass goes on with the settings stored so far.
            ConsoleLog.Info("get SVRList exception: " + ex.Message + "\n" + json);
        }
    }

    private static void ApplySettings(JsonNode data)
    {
        if (Has(data, "hidelog") && TextOf(Item(data, "hidelog")) == "1")
        {
            GameLog.showLog = false;
            Utility.sShowLog = false;
        }
        if (Has(data, "loginhost")) Utility.sLoginDomain = TextOf(Item(data, "loginhost"));
        if (Has(data, "chargehost")) Utility.sChargeDomain = TextOf(Item(data, "chargehost"));
        if (Has(data, "iosaudit")) Utility.IsIosAudit = true;
        if (Has(data, "ptid")
            && int.TryParse(TextOf(Item(data, "ptid")), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ptid))
            Utility.DevOpsPtId = ptid;
        if (Has(data, "dirtyword"))
        {
            var dirtyWord = TextOf(Item(data, "dirtyword"));
            Utility.sDirtyWordUrl = dirtyWord.Length == 0 ? null : dirtyWord;
        }
        Utility.sCDNPath = TextOf(Item(data, "cdn")) + "/";
        if (Has(data, "privacy")) Utility.sPrivacyUrl = TextOf(Item(data, "privacy"));
        if (Has(data, "agreement")) Utility.sAgreementUrl = TextOf(Item(data, "agreement"));
        if (Has(data, "agehint")) Utility.sAgeHintMsg = TextOf(Item(data, "agehint")).Replace("\\n", "\n", StringComparison.Ordinal);
        if (Has(data, "createcode")) Utility.IsCreateCode = TextOf(Item(data, "createcode")) == "1";
        if (Has(data, "newsvrname")) Utility.NewSvrName = TextOf(Item(data, "newsvrname"));
    }

    private static bool Has(JsonNode node, string key) => node.AsObject().ContainsKey(key);

    // Indexing an object by a key it lacks is an error, as is indexing anything but an object.
    private static JsonNode? Item(JsonNode node, string key) =>
        node.AsObject().TryGetPropertyValue(key, out var value) ? value : throw new KeyNotFoundException($"the reply has no \"{key}\"");

    // A string gives its characters, a number its digits; objects and arrays have no text form.
    private static string TextOf(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v => v.ToJsonString(),
        _ => throw new InvalidOperationException($"a JSON {node.GetValueKind().ToString().ToLowerInvariant()} has no text form"),
    };
}
