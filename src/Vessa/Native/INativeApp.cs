using System;

namespace Vessa.Native;

/// <summary>
/// The app's native code on a phone identity, as the host holds it: made by the factory the App gives in
/// <see cref="Core.HostOptions.NativeApp"/> and disposed with the host. On Android it reaches the program
/// through the host's <see cref="JavaBridge"/>; on iPhone it also implements <see cref="IIOSNativeCode"/>.
/// </summary>
public interface INativeApp : IDisposable
{
}
