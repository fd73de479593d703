/// <summary>Where the content download stands.</summary>
public enum UpdateState : int
{
    Ready = 0,
    Updateing = 1,
    Success = 2,
    DownloadException = 3,
}
