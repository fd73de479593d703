using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Text.Json;
using entry.utils;
using Vessa.Logging;
using Vessa.Platform;

namespace entry.ui;

/// <summary>
/// The product's filing record and publication values that the app loading screen shows, from the
/// packaged "APP/config/LoadingNotices.json". Read once per set of resources; a missing or unreadable
/// file is reported once and gives empty values.
/// </summary>
public sealed class LoadingNotices
{
    public const string ResourcePath = "APP/config/LoadingNotices";

    private const string FileName = ResourcePath + ".json";

    private static readonly ConditionalWeakTable<Resources, LoadingNotices> Loaded = new();

    private LoadingNotices(Values? values)
    {
        FilingRecord = values?.FilingRecord ?? "";
        CopyrightOwner = values?.CopyrightOwner ?? "";
        Publisher = values?.Publisher ?? "";
        ApprovalNumber = values?.ApprovalNumber ?? "";
        Isbn = values?.Isbn ?? "";
        AppFilingNumber = values?.AppFilingNumber ?? "";
    }

    /// <summary>The online-game filing record that opens the filing line.</summary>
    public string FilingRecord { get; }

    public string CopyrightOwner { get; }

    public string Publisher { get; }

    public string ApprovalNumber { get; }

    /// <summary>The book number, without the "ISBN " prefix.</summary>
    public string Isbn { get; }

    public string AppFilingNumber { get; }

    /// <summary>
    /// Pays the JSON reader's first use for the notices (its set-up and the notices' type information) on
    /// the calling thread, so that the loading screen's build, which reads them, does not: give it the
    /// notices' text. Throws what reading them would.
    /// </summary>
    public static void Prepare(string json) => JsonSerializer.Deserialize(json, LauncherJson.Default.Values);

    /// <summary>The values for these resources, read on first use.</summary>
    public static LoadingNotices For(Resources resources) => Loaded.GetValue(resources, Read);

    private static LoadingNotices Read(Resources resources)
    {
        var json = resources.LoadText(ResourcePath);
        if (json == null)
        {
            Log.Error($"{FileName} is missing; the loading screen shows its filing and publication labels without values.");
            return new LoadingNotices(null);
        }
        Values? values;
        try
        {
            values = JsonSerializer.Deserialize(json, LauncherJson.Default.Values);
        }
        catch (JsonException ex)
        {
            Log.Error($"{FileName} cannot be read ({ex.Message}); the loading screen shows its filing and publication labels without values.");
            return new LoadingNotices(null);
        }
        if (values == null)
        {
            Log.Error($"{FileName} holds no object; the loading screen shows its filing and publication labels without values.");
            return new LoadingNotices(null);
        }
        var notices = new LoadingNotices(values);
        var absent = notices.Absent();
        if (absent.Count > 0)
        {
            Log.Warning($"{FileName} has no {string.Join(", ", absent)}; those values stay empty.");
        }
        return notices;
    }

    private List<string> Absent()
    {
        var absent = new List<string>();
        Add(FilingRecord, "filingRecord");
        Add(CopyrightOwner, "copyrightOwner");
        Add(Publisher, "publisher");
        Add(ApprovalNumber, "approvalNumber");
        Add(Isbn, "isbn");
        Add(AppFilingNumber, "appFilingNumber");
        return absent;

        void Add(string value, string name)
        {
            if (value.Length == 0)
            {
                absent.Add(name);
            }
        }
    }

    internal sealed class Values
    {
        public string? FilingRecord { get; set; }

        public string? CopyrightOwner { get; set; }

        public string? Publisher { get; set; }

        public string? ApprovalNumber { get; set; }

        public string? Isbn { get; set; }

        public string? AppFilingNumber { get; set; }
    }
}
