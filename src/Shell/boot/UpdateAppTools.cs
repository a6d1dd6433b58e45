/*
 * Decides whether a newer app package is needed, fetches it and passes it to the platform's
 * installer. CheckOutVersion records both versions and returns NeedUpdate's verdict; UpdateApp and
 * InstallApp are routines to be run in that order, because UpdateApp sets the appSavePath that
 * InstallApp reads. Progress travels through downloadData, a struct, so each callback receives its
 * own copy.
 */
using System.Collections;
using System.Globalization;
using Engine;
using vessa.assets;
using vessa.platform;

/// <summary>Compares the installed version with the published one, downloads a newer app package and hands it to the installer.</summary>
public class UpdateAppTools
{
    public const string APP_NAME = "Install";

    public string localVersion = "";
    public string remoteVersion = "";
    public string appSavePath = "";
    public DownloadData downloadData;

    public struct DownloadData
    {
        public bool isDone;
        public float progress;
        public long downloadBytes;
        public long totalBytes;
    }

    public bool CheckOutVersion(string remoteVer)
    {
        localVersion = App.Version;
        remoteVersion = remoteVer;
        return NeedUpdate(localVersion, remoteVer);
    }

    /// <summary>
    /// Compares the parts from left to right as numbers, and the first unequal pair decides: local
    /// 1.9.0 against 1.10.0 gives 9 &lt; 10, so true, where a text comparison would put 9 after 10.
    /// </summary>
    public bool NeedUpdate(string? localVer, string? netVer)
    {
        Log.Info(string.Format("[版本更新] 本地版本:{0} 商店版本:{1}", localVer, netVer));
        if (string.IsNullOrEmpty(localVer) || string.IsNullOrEmpty(netVer)) return true;
        var local = localVer.Split('.');
        var net = netVer.Split('.');
        // A different number of parts counts as an update before any number is read: 1.2 against
        // 1.2.0 returns true.
        if (local.Length != net.Length) return true;
        for (int i = 0; i < local.Length; i++)
        {
            // A part that is not an integer on either side is passed over: 1.x.3 against 1.5.4 is
            // decided by 3 < 4.
            if (!int.TryParse(local[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) continue;
            if (!int.TryParse(net[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) continue;
            if (l < n)
            {
                Log.Info("[版本更新] 需要更新App");
                return true;
            }
            if (n < l)
            {
                Log.Info("[版本更新] 本地版本高于线上版本 不需要更新");
                return false;
            }
        }
        Log.Info("[版本更新] 不需要更新App");
        return false;
    }

    public IEnumerator UpdateApp(string url, Action<DownloadData>? onProgress)
    {
        appSavePath = App.PersistentDataPath + "/DownLoad//" + APP_NAME;
        Log.Info(string.Format("正在下载{0}", url));
        using var request = WebRequest.Get(url);
        // A package is far larger than the replies the reply cap is made for.
        request.MaxReplyBytes = Settings.GetLong("App.MaxPackageBytes", 512L << 20);
        request.Send();
        while (true)
        {
            if (!request.IsDone)
            {
                downloadData.isDone = false;
                downloadData.progress = request.DownloadProgress;
                downloadData.downloadBytes = request.DownloadedBytes;
                onProgress?.Invoke(downloadData);
                yield return null;
                continue;
            }
            // Failure ends the routine with no further callback and nothing written to
            // appSavePath.
            if (request.IsNetworkError || request.IsHttpError)
            {
                Log.Error(string.Format("下载APP出错 {0}", request.Error));
                yield break;
            }
            // Written before isDone is set, so a callback that sees isDone finds the whole package
            // on disk.
            IOUtils.WriteFile(appSavePath, request.Data);
            downloadData.isDone = true;
            downloadData.progress = 1;
            onProgress?.Invoke(downloadData);
            yield break;
        }
    }

    /// <summary>True once the installer took the downloaded package (on either of its two calls).</summary>
    public bool installed;

    public IEnumerator InstallApp()
    {
        yield return Wait.Seconds(0.5f);
        installed |= PlatformTools.instance.Install(appSavePath);
        yield return null;
        installed |= PlatformTools.instance.Install(appSavePath);
    }
}
