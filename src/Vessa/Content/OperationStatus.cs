namespace Vessa.Content;

/// <summary>Where a content-system operation stands.</summary>
public enum OperationStatus
{
    None = 0,
    Succeeded = 1,
    Failed = 2,
}
