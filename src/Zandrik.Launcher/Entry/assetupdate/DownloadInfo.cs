/// <summary>How far the content download has come; a copied value.</summary>
public struct DownloadInfo
{
    public float Progress;
    public float DownloadedBytes;
    public float TotalBytes;

    public DownloadInfo(float progress, float downloadedBytes, float totalBytes)
    {
        Progress = progress;
        DownloadedBytes = downloadedBytes;
        TotalBytes = totalBytes;
    }
}
