namespace Vessa.Native;

/// <summary>One named message across a native bridge: an event name and its text payload.</summary>
public readonly record struct NativeMessage(string EventName, string Payload);
