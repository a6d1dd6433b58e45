using System.Collections;
using Engine;

/// <summary>
/// Brings the content catalogue up to date at start-up, measures what a label still needs to
/// download and downloads it with a report every frame. The boot sequence runs both routines on
/// its own component with the label "default".
/// </summary>
public class AddressableAssetsUtils
{
    /// <summary>Result of <see cref="CheckUp"/>.</summary>
    public struct CheckUpData
    {
        public bool needDownload;
        public long size;
    }

    /// <summary>One progress report of <see cref="DownLoad"/>.</summary>
    public struct DownloadData
    {
        public bool isDone;
        public float progress;
        public long downloadBytes;
        public long totalBytes;
    }

    /// <summary>The record reused for every report; each report hands out a copy.</summary>
    public DownloadData downloadData;

    /// <summary>Initialise, update changed catalogues, then report how much of <paramref name="label"/> must be downloaded.</summary>
    public IEnumerator CheckUp(Action<CheckUpData> needUpdate, string label)
    {
        Log.Info("[addressable]开始检查资源");
        // An operation that is done already (read ahead at start-up) costs no frame.
        var init = Content.Initialize();
        if (!init.IsDone) yield return init;

        Log.Info("[addressable]开始检查catalog");
        var check = Content.CheckForCatalogueUpdates();
        if (!check.IsDone) yield return check;
        var catalogs = check.Result ?? new List<string>();
        check.Release();

        if (catalogs.Count == 0)
        {
            Log.Info("[addressable]<color=green>不需要更新catalog</color>");
        }
        else
        {
            Log.Info("[addressable]开始更新catalog");
            yield return Content.UpdateCatalogues(catalogs);
            Log.Info("[addressable]<color=green>catalog更新完成</color>");
        }

        Log.Info("[addressable]开始检查更新资源大小");
        var sizeQuery = Content.GetDownloadSize(label);
        if (!sizeQuery.IsDone) yield return sizeQuery;
        long size = sizeQuery.Result;
        if (size <= 0)
        {
            Log.Info("[addressable]<color=green>没有要更新的内容</color>");
            needUpdate?.Invoke(new CheckUpData { needDownload = false, size = 0 });
        }
        else
        {
            Log.Info(string.Format("[addressable]<color=green>需要更新资源 size：{0}</color>", size));
            needUpdate?.Invoke(new CheckUpData { needDownload = true, size = size });
        }
        sizeQuery.Release();
    }

    /// <summary>Downloads what <paramref name="label"/> depends on; reports each frame and once more when done (done is reported even if it failed).</summary>
    public IEnumerator DownLoad(Action<DownloadData> onProgress, string label)
    {
        Log.Info("[addressable]开始下载资源");
        var download = Content.DownloadDependencies(label);
        while (true)
        {
            if (!download.IsDone)
            {
                var status = download.GetDownloadStatus();
                downloadData.isDone = false;
                downloadData.progress = status.Percent;
                downloadData.downloadBytes = status.DownloadedBytes;
                downloadData.totalBytes = status.TotalBytes;
                onProgress?.Invoke(downloadData);
                yield return null;
            }
            else
            {
                download.Release();
                downloadData.isDone = true;
                downloadData.progress = 1f;
                onProgress?.Invoke(downloadData);
                Log.Info("[addressable]<color=green>资源下载完成</color>");
                yield break;
            }
        }
    }
}
