using System.Globalization;
using Types;

namespace Qelo;

// Stored settings and done-once markers.
public sealed partial class DataService
{
    /// <summary>Applies a setting's value in memory; installed at start by the settings catalogue.</summary>
    public static Action<string, string>? ApplySetting { get; set; }

    /// <summary>Every stored setting: <c>Id</c>, <c>Name</c>, <c>Type</c> and <c>Value</c>.</summary>
    public List<Setting> SelectSettings() => Connection.Query<Setting>("select * from \"Setting\"");

    public string? SelectSetting(string k) =>
        Connection.ExecuteScalar<string?>("select \"Value\" from \"Setting\" where \"Name\" = ? limit 1", k);

    public void DeleteSettings() => Enqueue(connection => connection.DeleteAll<Setting>());

    /// <summary>Queues the insert of every record in one transaction; each record's <c>Id</c> is set then.</summary>
    public void InsertSettings(List<Setting> settings)
    {
        var rows = settings.ToList();
        Enqueue(connection => connection.InsertAll(rows, runInTransaction: true));
    }

    /// <summary>
    /// Queues the rewrite of the whole table with <paramref name="settings"/>: every row deleted and
    /// the records inserted, in one transaction, so a failure or a crash between the two leaves the
    /// old rows rather than an empty table. Each record's <c>Id</c> is set when it runs.
    /// </summary>
    public void ReplaceSettings(List<Setting> settings)
    {
        var rows = settings.ToList();
        Enqueue(connection => connection.RunInTransaction(() =>
        {
            connection.DeleteAll<Setting>();
            connection.InsertAll(rows, runInTransaction: false);
        }));
    }

    /// <summary>Applies the value now and queues it for the store.</summary>
    public void UpdateSetting(string k, string s)
    {
        if (ApplySetting == null) Log.W?.Log("skip UpdateSetting apply (" + k + "): no settings catalogue");
        else ApplySetting(k, s);
        UpdateDbSetting(k, s);
    }

    public void UpdateSetting(string k, object o) => UpdateSetting(k, Convert.ToString(o, CultureInfo.InvariantCulture) ?? "");

    /// <summary>Queues the new value for the rows named <paramref name="k"/>; a name without a row stores nothing.</summary>
    public void UpdateDbSetting(string k, string s) =>
        Enqueue(connection => connection.Execute("update \"Setting\" set \"Value\" = ? where \"Name\" = ?", s, k));

    /// <summary>When the marker <paramref name="k"/> was set, or none; keys compare exactly.</summary>
    public DateTime? GetMarker(string k) => Connection.Find<Marker>(k)?.Last;

    /// <summary>Queues the marker with the time of this call, replacing an older one of the same key.</summary>
    public void SetMarker(string k)
    {
        var marker = new Marker { Key = k, Last = Time.Now };
        Enqueue(connection => connection.InsertOrReplace(marker));
    }
}
