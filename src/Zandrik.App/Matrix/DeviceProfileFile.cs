using System.Collections.Generic;

namespace Zandrik.App.Matrix;

/// <summary>The device data file: its profiles, in the order the window cycles through them.</summary>
public sealed class DeviceProfileFile
{
    public List<DeviceProfile> Profiles { get; set; } = [];
}
