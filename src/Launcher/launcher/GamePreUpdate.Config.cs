using System.Collections;
using System.Globalization;
using System.Xml;
using Corvane.Engine;
using Corvane.GameAssets;
using GameAsset;

namespace GamePreUpdate;

// The launcher configuration gcode.xml and its lookups.
public partial class GamePreUpdate
{
    private const string ConfigFileName = "backgrounds/gcode.xml";

    /// <summary>The device profile setting that gives the pre-update address before the configuration is loaded.</summary>
    public const string PreUpdateUrlSetting = "preUpdateUrl";

    /// <summary>Finds the configuration under the storage roots, else reads the packaged copy; ends by sending <c>LoadSplashImage</c>.</summary>
    public void LoadLoadingTips()
    {
        sGetUpdateUrl = LauncherSettings.Of(Engine).PreUpdateUrl ?? DefaultUpdateUrl;

        var found = FindConfigFile();
        if (found is null)
        {
            StartRoutine(GetXMLConfigBack(() =>
            {
                m_loadedTips = true;
                OnXMLConfigLoaded();
            }));
            return;
        }

        m_assetsLoader ??= GetComponent<AssetsLoader>();
        if (m_assetsLoader is null)
        {
            ConfigFailed(found, "there is no asset loader to read it");
            return;
        }
        var delivered = false;
        try
        {
            m_assetsLoader.Load(ConfigFileName, (obj, _) =>
            {
                delivered = true;
                OnConfigFileLoaded(found, obj);
            }, LoadModeType.Sync, LoadAssetType.Bytes, Array.Empty<object>());
        }
        catch (Exception ex) when (!delivered && ex is IOException or UnauthorizedAccessException)
        {
            ConfigFailed(found, ex.Message);
        }
    }

    /// <summary>Reads the packaged-assets copy through the web request, then invokes <paramref name="callBack"/>.</summary>
    public IEnumerator GetXMLConfigBack(Action? callBack)
    {
        var address = Engine.App.AssetsDirectory + "/gcode.xml";
        using (var www = WebRequest.Get(address))
        {
            yield return www.Send();
            // A packaged copy that cannot be read leaves the entries empty; the launch goes on regardless.
            if (www.Error.Length == 0) TryParseConfig(address, Utility.RemoveUTF8Bom(www.Bytes ?? Array.Empty<byte>()));
        }
        callBack?.Invoke();
    }

    /// <summary>Parses a configuration text into <see cref="m_loadTipsDict"/>; entries read before a fault stay.</summary>
    /// <exception cref="XmlException">the text is not well-formed XML.</exception>
    /// <exception cref="InvalidDataException">an entry lacks an attribute.</exception>
    /// <exception cref="FormatException">an id is not a 32-bit integer.</exception>
    public void OnLoadLoadingTips(string xmlstring)
    {
        var nodes = ConfigNodes(xmlstring);
        if (nodes is null) return;
        var index = 0;
        foreach (XmlNode node in nodes)
        {
            index++;
            var type = RequiredAttribute(node, "type", index);
            var idText = RequiredAttribute(node, "id", index);
            if (!int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
                throw new FormatException($"entry {index} has the id \"{idText}\", which is not a 32-bit integer");
            var str = RequiredAttribute(node, "str", index);

            if (!m_loadTipsDict.TryGetValue(type, out var group))
            {
                group = new Dictionary<int, string>();
                m_loadTipsDict.Add(type, group);
            }
            group[id] = str;
        }
    }

    /// <summary>
    /// Reads a small configuration on a worker, so that the launcher's first frame, which reads the real one,
    /// does not also load the XML reader and its queries. Thread-safe.
    /// </summary>
    public static void PrepareConfigReader() =>
        ThreadPool.UnsafeQueueUserWorkItem(_ => ConfigNodes("<config><node type=\"t\" id=\"1\" str=\"s\"/></config>"), null);

    // The entries of a configuration text.
    private static XmlNodeList? ConfigNodes(string xmlstring)
    {
        var doc = new XmlDocument { XmlResolver = null };
        // The file may come from downloaded content, so document type declarations are refused.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using (var reader = XmlReader.Create(new StringReader(xmlstring), settings))
        {
            try
            {
                doc.Load(reader);
            }
            catch (ArgumentException ex)
            {
                // The reader raises this for some malformed declarations (a bad version); to a caller it is bad XML.
                throw new XmlException("the text is not well-formed XML: " + ex.Message, ex);
            }
        }
        return doc.SelectNodes("//node");
    }

    /// <summary>Builds the pre-update address from the ("webpath", 1) entry and starts the splash.</summary>
    public void OnXMLConfigLoaded()
    {
        var scheme = Utility.IsMobileAndroid ? "http://" : "https://";
        sGetUpdateUrl = scheme + GetLoadingTips("webpath", 1) + "/getPreUpdate.php";
        OnMsgArrived(PreUpdateType.LoadSplashImage, Array.Empty<object>());
    }

    /// <summary>The text of the entry, or "" when there is none. Never fails.</summary>
    public string GetLoadingTips(string type, int id)
    {
        if (type is null || !m_loadTipsDict.TryGetValue(type, out var group)) return "";
        return group.TryGetValue(id, out var text) ? text : "";
    }

    private static string DefaultUpdateUrl => "http://127.0.0.1:8080/getPreUpdate.php";

    private string? FindConfigFile()
    {
        // On Android the copy at the top of the package's assets wins over any copy deeper inside
        // the package; only one unpacked into the writable cache comes before it.
        var topOfPackage = Utility.IsMobileAndroid && FileSource.Exists(Engine.App.AssetsDirectory + "/gcode.xml");
        foreach (var root in new[] { Utility.ResInPath, Utility.CACHE_PATH, Utility.DataPath })
        {
            var path = root + ConfigFileName;
            if (topOfPackage && FileSource.IsInsideArchive(path)) continue;
            if (FileSource.Exists(path)) return path;
        }
        return null;
    }

    private void OnConfigFileLoaded(string file, object? obj)
    {
        if (obj is not byte[] bytes)
        {
            ConfigFailed(file, "the asset loader did not deliver it");
            return;
        }
        TryParseConfig(file, Utility.RemoveUTF8Bom(bytes));
        m_loadedTips = true;
        OnXMLConfigLoaded();
    }

    // A broken configuration must not stall the launch: one error line, then on as without one.
    private void TryParseConfig(string file, byte[] bytes)
    {
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        if (text.Length == 0)
        {
            GameLog.LogError(ConfigErrorText(file, "it is empty"));
            return;
        }
        try
        {
            OnLoadLoadingTips(text);
        }
        catch (Exception ex)
        {
            GameLog.LogError(ConfigErrorText(file, ex.Message));
        }
    }

    private void ConfigFailed(string file, string reason)
    {
        GameLog.LogError(ConfigErrorText(file, reason));
        m_loadedTips = true;
        OnXMLConfigLoaded();
    }

    private static string ConfigErrorText(string file, string reason) =>
        "launcher configuration " + file + " not loaded: " + reason + "; going on with the entries read so far";

    private static string RequiredAttribute(XmlNode node, string name, int index) =>
        node.Attributes?[name]?.Value ?? throw new InvalidDataException($"entry {index} has no \"{name}\" attribute");
}
