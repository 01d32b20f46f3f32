/*
 * Counts touches and answers each camera change with Next, which may be null.
 */
namespace Qelo.Tests.App;

sealed class RecordingWebcam : IWebcamDisplayer
{
    public int Touches;
    public string? Next = "cam1";

    public void Touch() => Touches++;
    public string? CycleCamera() => Next;
}
