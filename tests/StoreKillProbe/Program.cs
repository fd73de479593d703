using System;
using Vessa.Logging;
using Vessa.Storage;

namespace StoreKillProbe;

/// <summary>
/// Opens the store named on the command line, saves one batch of changes, makes one more change
/// without saving, says "saved" and waits on standard input until it is killed.
/// </summary>
internal static class Program
{
    public const string SavedLine = "saved";

    private static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: StoreKillProbe STORE-FILE");
            return 2;
        }
        using var log = new HostLog(toConsole: false);
        var store = new KeyValueStore(args[0], log);
        store.Set("AgreeYinSiFlag", "1");
        store.Set("DownloadCatalogsKey", "{\"catalogs\":[\"remoteCatlog/catalog_1.hash\"]}");
        store.Delete("old");
        if (!store.Save())
        {
            Console.Error.WriteLine("save failed");
            return 1;
        }
        store.Set("unsaved", "lost with the process");
        Console.Out.WriteLine(SavedLine);
        Console.Out.Flush();
        Console.In.ReadLine();
        return 0;
    }
}
