/*
 * Keeps the launcher's process-wide state: the folders content is read from and stored in, the
 * platform's names, and settings that other code reads and writes. The static constructor fills it
 * with neutral values; Bind fills it again from an engine's device and drops the cached answers.
 * After that, SwitchToCommon, SwitchToLogin and SwitchToAssets point the roots at one content set,
 * and GetRootPath looks a file up under the set chosen last. Set sSubGameId before switching,
 * since the roots are built from it at that moment. On Android, CheckInstalledPathFiles must run
 * before IsExistInInstalledDirectory can find anything.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text;
using Corvane.Engine;
using ICSharpCode.SharpZipLib.Zip;

namespace GameAsset;

/// <summary>
/// Storage roots, platform identity and the process-wide client settings. Fields are written
/// on the main thread only; <see cref="CreateNeedPathDir"/> touches no field and is safe on any thread.
/// </summary>
public static partial class Utility
{
    // The platform's base locations and identity, read once when the class is first used.
    private static string sWritablePath;
    private static string sAssetsPath;
    private static string sPackagePath;
    private static RunningPlatform sRunningPlatform;

    public static string CacheRootPath;
    public static string CACHE_PATH;
    public static string STREAMING_PATH;
    public static string DataPath;
    public static string sLoginDomain;
    public static string sChargeDomain;
    public static string sBundleId;
    public static string sBundleVersion;
    private static string? m_sResIn_Path;
    private static string? sResInPath;
    private static string? sVersionFileName;
    private static string? sVersionRunFileName;
    public static string? sPrivacyUrl;
    public static string? sAgreementUrl;
    public static string? sAgeHintMsg;
    public static string? sDevOpsData;
    public static string? sDirtyWordUrl;
    public static string? sNoticeData;
    /// <summary>
    /// Below 1 no sub-game folder is used; 7 puts the login and assets sets under "7/". A change
    /// takes effect on the roots only at the next switch.
    /// </summary>
    public static int sSubGameId;
    public static bool sShowLog;
    private static string? _platformName;
    private static string? _sFullPlatformName;
    private static string? _sSceneAssetPath;
    private static string? _TplatformName;
    private static bool _isIOSInit;
    private static bool _isIOS;
    private static bool _isAndroidInit;
    private static bool _isAndroid;
    private static bool? m_isMobileAndroid;
    private static bool? m_isMobileIOS;
    private static bool? m_isMobileHarmony;
    public static bool IsIosAudit;
    public static bool IsCreateCode;
    public static string NewSvrName;
    public static int DevOpsPtId;
    private static bool _isWindowsInit;
    private static bool _isWindows;
    private static bool _isOSXInit;
    private static bool _isOSX;
    public static string sCDNPath;
    /// <summary>Further CDN paths (each ending in "/") tried in order when the CDN path fails; from the server's "cdnbackup".</summary>
    public static string[] sCDNBackupPaths;
    /// <summary>
    /// Serves as a set: the stored value is always true and only the keys are looked up. Keys
    /// compare case-sensitively, hence the lower-casing when they are added.
    /// </summary>
    private static Dictionary<string, bool> sInstallFilesMap;
    public static string UIPrefabPath;
    public static string UIAssetPath;

    /// <summary>Directory of the code runtime's own cache under W, removed by <see cref="ClearAppData"/>.</summary>
    private const string CodeRuntimeCacheDir = "CodeRuntime";

    /// <summary>
    /// Gives the non-nullable fields values even while no engine is bound. The platform is then
    /// Other, so the platform tests answer false.
    /// </summary>
    static Utility()
    {
        InitFields(null);
    }

    /// <summary>The engine the launcher runs in, once <see cref="Bind"/> named it.</summary>
    public static GameEngine? Engine { get; private set; }

    /// <summary>
    /// Makes <paramref name="engine"/> the one these fields describe: every field gets its start
    /// value, read from that engine's device. The launcher binds its engine when it starts. Main thread only.
    /// </summary>
    public static void Bind(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Engine = engine;
        InitFields(engine);
    }

    /// <summary>
    /// Runs in the static constructor and again at each Bind. A field added to this class must be
    /// reset here too, or its value from the previous engine survives the next Bind. The attribute
    /// tells the compiler which non-nullable fields are set, so the constructor need not assign
    /// them itself.
    /// </summary>
    [MemberNotNull(nameof(sWritablePath), nameof(sAssetsPath), nameof(sPackagePath),
        nameof(CacheRootPath), nameof(CACHE_PATH), nameof(STREAMING_PATH), nameof(DataPath),
        nameof(sLoginDomain), nameof(sChargeDomain), nameof(sBundleId), nameof(sBundleVersion),
        nameof(NewSvrName), nameof(sCDNPath), nameof(sCDNBackupPaths), nameof(sInstallFilesMap),
        nameof(UIPrefabPath), nameof(UIAssetPath))]
    private static void InitFields(GameEngine? engine)
    {
        var app = engine?.App;
        // The four base values come first because the roots below are joined from them. With no
        // engine, app is null and the fallbacks apply.
        sWritablePath = app?.DataDirectory ?? "";
        sAssetsPath = app?.AssetsDirectory ?? "";
        sPackagePath = app?.PackagePath ?? "";
        sRunningPlatform = app?.Platform ?? RunningPlatform.Other;

        // Starts equal to CACHE_PATH, but the Switch methods move only CACHE_PATH; this one stays
        // at the top folder of the caches.
        CacheRootPath = sWritablePath + "/Bundles/";
        CACHE_PATH = sWritablePath + "/Bundles/";
        STREAMING_PATH = sAssetsPath + "/";
        DataPath = sPackagePath + "!/assets/";
        sLoginDomain = "";
        sChargeDomain = "";
        sBundleId = app?.Identifier ?? "";
        sBundleVersion = app?.Version ?? "";
        m_sResIn_Path = null;
        sResInPath = null;
        sVersionFileName = null;
        sVersionRunFileName = null;
        sPrivacyUrl = null;
        sAgreementUrl = null;
        sAgeHintMsg = null;
        sDevOpsData = null;
        sDirtyWordUrl = null;
        sNoticeData = null;
        sSubGameId = 0;
        sShowLog = true;
        // Empty marks the name as not looked up yet. Null cannot do that, because it is the valid
        // answer for an unknown platform.
        _platformName = "";
        _sFullPlatformName = null;
        _sSceneAssetPath = null;
        _TplatformName = "";
        // Clearing the Init flags makes the platform properties compare again with the platform
        // just read.
        _isIOSInit = false;
        _isIOS = false;
        _isAndroidInit = false;
        _isAndroid = false;
        m_isMobileAndroid = null;
        m_isMobileIOS = null;
        m_isMobileHarmony = null;
        IsIosAudit = false;
        IsCreateCode = false;
        NewSvrName = "";
        DevOpsPtId = 0;
        _isWindowsInit = false;
        _isWindows = false;
        _isOSXInit = false;
        _isOSX = false;
        sCDNPath = "";
        sCDNBackupPaths = [];
        // A new map forgets the package entries indexed for an earlier engine.
        sInstallFilesMap = new Dictionary<string, bool>();
        UIPrefabPath = "ab/uab/";
        UIAssetPath = "ab/uspr/";
    }

    private static string sResIn_Path => m_sResIn_Path ??= sAssetsPath + "/";

    /// <summary>
    /// Last root that GetRootPath falls back to. Until a switch or the setter gives a value it is
    /// the plain assets folder; a value set here lasts until the next switch or Bind.
    /// </summary>
    public static string ResInPath
    {
        get => sResInPath ??= sResIn_Path;
        set => sResInPath = value;
    }

    /// <summary>
    /// Built at the first read and kept until Bind: Android gives "FileVersionAndroid.json",
    /// Windows "FileVersionwindows.json". On an unknown platform the name part is null and adds
    /// nothing, which gives "FileVersion.json".
    /// </summary>
    public static string VersionFileName => sVersionFileName ??= "FileVersion" + GetTitlePlatformName() + ".json";

    /// <summary>
    /// Has the same value as VersionFileName but its own cache field, so a change to the naming
    /// must be made in both.
    /// </summary>
    public static string VersionRunFileName => sVersionRunFileName ??= "FileVersion" + GetTitlePlatformName() + ".json";

    /// <summary>
    /// Platform name as a folder prefix, such as "android/". Uses the lower-case Android name,
    /// unlike the manifest file names.
    /// </summary>
    public static string sFullPlatformName => _sFullPlatformName ??= GetPlatformName() + "/";

    public static string sSceneAssetPath => _sSceneAssetPath ??= GetPlatformName() + "/ss/";

    /// <summary>
    /// The flag records that the comparison was made, since a false result alone could not be told
    /// from one not yet worked out. The other properties with an Init flag work the same way.
    /// </summary>
    public static bool IsIOS
    {
        get
        {
            if (!_isIOSInit)
            {
                _isIOS = sRunningPlatform == RunningPlatform.IOS;
                _isIOSInit = true;
            }
            return _isIOS;
        }
    }

    public static bool IsAndroid
    {
        get
        {
            if (!_isAndroidInit)
            {
                _isAndroid = sRunningPlatform == RunningPlatform.Android;
                _isAndroidInit = true;
            }
            return _isAndroid;
        }
    }

    public static bool IsWindows
    {
        get
        {
            if (!_isWindowsInit)
            {
                _isWindows = sRunningPlatform == RunningPlatform.Windows;
                _isWindowsInit = true;
            }
            return _isWindows;
        }
    }

    public static bool IsOSX
    {
        get
        {
            if (!_isOSXInit)
            {
                _isOSX = sRunningPlatform == RunningPlatform.OSX;
                _isOSXInit = true;
            }
            return _isOSX;
        }
    }

    /// <summary>
    /// Same answer as IsAndroid; here null in the nullable field takes the place of the separate
    /// flag.
    /// </summary>
    public static bool IsMobileAndroid => m_isMobileAndroid ??= sRunningPlatform == RunningPlatform.Android;

    public static bool IsMobileIOS => m_isMobileIOS ??= sRunningPlatform == RunningPlatform.IOS;

    // No Harmony build exists; the field is never set, so this is always false.
    public static bool IsMobileHarmony => m_isMobileHarmony ?? false;

    /// <summary>
    /// Constant, so callers take the false branch on Windows and OSX as well.
    /// </summary>
    public static bool IsPCGame => false;

    public static bool IsEditor => false;

    /// <summary>Name of the running platform in file names and server paths; null on an unknown platform.</summary>
    public static string? GetPlatformName()
    {
        if (_platformName == "") _platformName = GetPlatformForAssetBundles(sRunningPlatform);
        return _platformName;
    }

    /// <summary>Like <see cref="GetPlatformName"/>, except "Android" on Android devices.</summary>
    public static string? GetTitlePlatformName()
    {
        if (_TplatformName == "") _TplatformName = GetPlatformForAssetBundles(sRunningPlatform);
        // Only Android gets a different spelling here; the other names pass through as they are,
        // so iOS stays "ios".
        if (_TplatformName == "android") _TplatformName = "Android";
        return _TplatformName;
    }

    /// <summary>
    /// The spelling and case of these names end up in file names and folders, so changing one makes
    /// a device look for other files.
    /// </summary>
    private static string? GetPlatformForAssetBundles(RunningPlatform platform) => platform switch
    {
        RunningPlatform.OSX => "OSX",
        RunningPlatform.Windows => "windows",
        RunningPlatform.IOS => "ios",
        RunningPlatform.Android => "android",
        RunningPlatform.WebGL => "WebGL",
        _ => null,
    };

    /// <summary>The first root of the current content set that holds <paramref name="path"/>.</summary>
    public static string GetRootPath(string path)
    {
        // Downloaded content comes first, so it wins over the copy shipped with the app. The last
        // root is returned without a check: a result of ResInPath does not prove that the file
        // exists.
        if (File.Exists(CACHE_PATH + path)) return CACHE_PATH;
        if (File.Exists(DataPath + path)) return DataPath;
        return ResInPath;
    }

    /// <summary>Creates the directory part of <paramref name="path"/> with its parents. Thread-safe.</summary>
    public static void CreateNeedPathDir(string path)
    {
        var slash = path.LastIndexOf('/');
        // "a/b/c.json" gives "a/b", and "a/b/" gives "a/b" too. A path without a slash is taken as
        // the directory itself, and "/c.json" leaves nothing to create.
        var dir = slash >= 0 ? path.Substring(0, slash) : path;
        if (dir.Length == 0) return;
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    /// <summary>
    /// Goes through bytes because a leading U+FEFF character encodes as the three bytes of the
    /// mark. Only one mark is removed, and text without one comes back with the same content.
    /// </summary>
    public static string RemoveBomHead(string str)
    {
        var bytes = Encoding.UTF8.GetBytes(str);
        if (HasUtf8Bom(bytes)) return Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// Without a mark the caller gets its own array back, not a copy, so writing to the result can
    /// change the input. With a mark the result is a new array three bytes shorter.
    /// </summary>
    public static byte[] RemoveUTF8Bom(byte[] bytes)
    {
        if (!HasUtf8Bom(bytes)) return bytes;
        var rest = new byte[bytes.Length - 3];
        Array.Copy(bytes, 3, rest, 0, rest.Length);
        return rest;
    }

    public static string ToUTF8(byte[] bytes) => Encoding.UTF8.GetString(RemoveUTF8Bom(bytes));

    /// <summary>
    /// The length is tested first, so empty and very short buffers answer false instead of failing
    /// on an index.
    /// </summary>
    private static bool HasUtf8Bom(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF;

    /// <summary>Indexes the entries of the Android package archive, lower-cased and relative to its assets folder.</summary>
    public static void CheckInstalledPathFiles()
    {
        if (!IsMobileAndroid) return;
        using var zip = new ZipFile(sPackagePath);
        foreach (ZipEntry entry in zip)
        {
            if (!entry.IsFile) continue;
            var name = entry.Name;
            // "assets/Common/A.zip" becomes "common/a.zip". An entry without "assets/" in its name
            // keeps its whole path, lower-cased.
            var at = name.IndexOf("assets/", StringComparison.Ordinal);
            if (at >= 0) name = name.Substring(at + "assets/".Length);
            name = name.ToLowerInvariant();
            // TryAdd lets a name pass that is already present, such as two entries differing only
            // in case, or a second run over the same package; Add would throw.
            sInstallFilesMap.TryAdd(name, true);
        }
    }

    /// <summary>Whether <paramref name="path"/> (relative, lower-case) was installed with the app.</summary>
    public static bool IsExistInInstalledDirectory(string path)
    {
        if (IsMobileIOS) return File.Exists(DataPath + path);
        // W carries no trailing slash, so the separator is put in here.
        if (IsWindows) return File.Exists(sWritablePath + "/" + path);
        // Answers from the index alone, so it is false for every path until
        // CheckInstalledPathFiles has filled the map.
        return sInstallFilesMap.ContainsKey(path);
    }

    /// <summary>
    /// The common set is shared: its roots leave out the sub-game folder whatever sSubGameId is.
    /// </summary>
    public static void SwitchToCommon()
    {
        CACHE_PATH = sWritablePath + "/Bundles/common/";
        sResInPath = sResIn_Path + "common/";
        STREAMING_PATH = sAssetsPath + "/common/";
        DataPath = sPackagePath + "!/assets/common/";
        UIPrefabPath = "ab/uab/";
        UIAssetPath = "ab/uspr/";
    }

    public static void SwitchToLogin() => SwitchToSet("login/");

    public static void SwitchToAssets() => SwitchToSet("assets/");

    /// <summary>
    /// All four roots must move together, or GetRootPath would mix files of two sets. With
    /// sSubGameId 7 and "login/", CACHE_PATH ends in "/Bundles/7/login/"; with 0 it ends in
    /// "/Bundles/login/". The set must end in a slash, as callers append file names directly.
    /// </summary>
    private static void SwitchToSet(string set)
    {
        var prefix = SubGamePrefix();
        CACHE_PATH = sWritablePath + "/Bundles/" + prefix + set;
        sResInPath = sResIn_Path + prefix + set;
        STREAMING_PATH = sAssetsPath + "/" + prefix + set;
        DataPath = sPackagePath + "!/assets/" + prefix + set;
        UIPrefabPath = "ab/uab/";
        UIAssetPath = "ab/uspr/";
    }

    /// <summary>
    /// Invariant culture keeps the folder name the same whatever the device's language.
    /// </summary>
    private static string SubGamePrefix() => sSubGameId < 1 ? "" : sSubGameId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";

    /// <summary>Relaunches the app and ends this process. Android only; elsewhere it does nothing.</summary>
    public static void RestartApp()
    {
        if (!IsMobileAndroid) return;
        var bridge = (Engine ?? throw new InvalidOperationException("no engine is bound")).Bridge;
        using var player = bridge.GetClass(NativeBridge.PlayerClassName);
        var activity = player.GetStatic<NativeObject>("currentActivity");
        var packageManager = activity.Call<NativeObject>("getPackageManager");
        var intent = packageManager.Call<NativeObject?>("getLaunchIntentForPackage", sBundleId)
            ?? throw new InvalidOperationException("the package " + sBundleId + " has no launch intent");
        intent.Call<NativeObject>("setFlags", 0x10008000);
        // The new start is requested before this activity finishes and the process is killed,
        // since no code here runs after the kill.
        activity.Call("startActivity", intent);
        activity.Call("finish");
        using var process = bridge.GetClass("android.os.Process");
        var pid = process.CallStatic<int>("myPid");
        process.CallStatic("killProcess", pid);
    }

    /// <summary>Deletes every downloaded and unpacked content set, so the next start unpacks and downloads again.</summary>
    public static void ClearAppData()
    {
        // Without a sub-game the whole Bundles folder goes, and with it the common set and the
        // folders of the sub-games, which lie inside it.
        if (sSubGameId <= 0)
        {
            DeleteIfExists(sWritablePath + "/Bundles");
            DeleteIfExists(sWritablePath + "/" + CodeRuntimeCacheDir);
            DeleteIfExists(sWritablePath + "/tempReported");
            return;
        }
        // A sub-game removes only its own two sets; the common set stays, because other games read
        // it too.
        var prefix = SubGamePrefix();
        DeleteIfExists(sWritablePath + "/Bundles/" + prefix + "assets");
        DeleteIfExists(sWritablePath + "/Bundles/" + prefix + "login");
    }

    /// <summary>
    /// The check makes clearing repeatable: Directory.Delete throws when the folder is missing.
    /// </summary>
    private static void DeleteIfExists(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }
}
