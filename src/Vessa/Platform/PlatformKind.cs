namespace Vessa.Platform;

/// <summary>The kind of device the host presents itself as.</summary>
public enum PlatformKind
{
    Android,
    IPhone,
    WindowsEditor,
    WindowsPlayer,
    MacOSEditor,
    MacOSPlayer,
    WebGLPlayer,
    Linux,
}
