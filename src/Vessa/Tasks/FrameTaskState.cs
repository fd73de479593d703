/*
 * Separates a task still running from one that finished, was stopped or failed.
 */
namespace Vessa.Tasks;

public enum FrameTaskState
{
    Running,
    Finished,
    Stopped,
    Failed,
}
