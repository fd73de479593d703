namespace Zandrik.Tools.ArtworkGenerator;

/// <summary>The launch folder a picture is looked up in, by the kind of run that shows it.</summary>
internal enum RunFolder
{
    App,
    Xcx,
}
