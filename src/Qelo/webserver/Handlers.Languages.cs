using Assets.Types.HTTP;
using Qelo.Platform.Web;

namespace Qelo;

// The spoken ("spoken") and subtitle ("subtitle") engine lists: listing, favourites, selection.
// Each body runs on the thread pool; the lists take their own lock and change as a whole.
public sealed partial class Handlers
{
    public static Task GetLanguageList(IHttpContext context, Logger log, DataService db)
    {
        string? group = context.Request.QueryString["group"];
        string? subList = context.Request.QueryString["subList"];
        return (group, subList) switch
        {
            ("spoken", "all") => GetAllEngines(context, log, AppState.SourceLangs),
            ("spoken", "favorite") => GetFavoriteEnginesSource(context, log),
            ("subtitle", "all") => GetAllEngines(context, log, AppState.TargetLangs),
            ("subtitle", "favorite") => GetFavoriteEnginesTarget(context, log),
            _ => Invalid(),
        };

        Task Invalid()
        {
            log.D?.Log("Invalid group: " + group + " or subList: " + subList);
            WebServer.WriteResponseFail(context, 404, null);
            return Task.CompletedTask;
        }
    }

    /// <summary>Every engine of the list's catalogue but the application's own.</summary>
    public static Task GetAllEngines(IHttpContext context, Logger log, EngineList? list) => Task.Run(() =>
        Listed(context, log, "GetAllEnginesGeneric", () =>
            (list ?? throw new InvalidOperationException("no engine list")).Details.Where(details => details.vendor != "qelo").ToList()));

    public static Task GetFavoriteEnginesSource(IHttpContext context, Logger log) => Task.Run(() =>
        Listed(context, log, "SerializeFavoriteSource", () =>
        {
            EngineList sources = AppState.SourceLangs ?? throw new InvalidOperationException("no spoken engine list");
            int selectedCount = sources.GetSelected(out _).Length;
            return sources.GetFavoriteEntries(out _)
                .OrderBy(entry => entry.Engine.Language?.Key, StringComparer.Ordinal)
                .Select(entry =>
                {
                    bool badMulti = AppState.LangBadMulti.Contains(entry.Engine.LanguageCode ?? "");
                    return new EngineSelectionResponse
                    {
                        key = entry.Engine.Key,
                        langcode = entry.Engine.Language?.Key,
                        vendor = entry.Details.vendor,
                        selected = sources.IsSelected(entry.Engine.Key),
                        multiSupport = !badMulti,
                        disabled = badMulti && selectedCount > 1,
                    };
                })
                .ToList();
        }));

    /// <summary>While reverse translation is chosen without exactly two spoken languages, the spoken text shows as chosen.</summary>
    public static Task GetFavoriteEnginesTarget(IHttpContext context, Logger log) => Task.Run(() =>
        Listed(context, log, "SerializeFavoriteTarget", () =>
        {
            EngineList targets = AppState.TargetLangs ?? throw new InvalidOperationException("no subtitle engine list");
            bool reverseOn = targets.IsSelected(AppState.ReverseKey);
            bool reverseOk = AppState.SourceLangs?.SelectedCount == 2;
            return targets.GetFavoriteEntries(out _)
                .OrderBy(entry => entry.Engine.Language?.Key, StringComparer.Ordinal)
                .Select(entry => new EngineSelectionResponse
                {
                    key = entry.Engine.Key,
                    langcode = entry.Engine.Language?.Translate,
                    vendor = entry.Details.vendor,
                    selected = reverseOn && !reverseOk ? entry.Engine.Key == AppState.SpokenKey : targets.IsSelected(entry.Engine.Key),
                    multiSupport = null,
                    disabled = entry.Engine.Key == AppState.ReverseKey && !reverseOk,
                })
                .ToList();
        }));

    static void Listed<T>(IHttpContext context, Logger log, string name, Func<List<T>> list)
    {
        List<T> entries;
        try
        {
            entries = list();
        }
        catch (Exception e)
        {
            log.D?.Log(name + " fail : " + e);
            WebServer.WriteResponseFail(context, 500, null);
            return;
        }
        WebServer.WriteResult(context, entries);
    }

    public static Task ToggleSelect(IHttpContext context, Logger log, DataService db) =>
        ChangeList(context, log, db, context.Request.QueryString["group"], list => list.ToggleSelect(context.Request.QueryString["code"]));

    /// <summary>The choice is stored whether or not the favourite changed.</summary>
    public static Task ToggleFavorite(IHttpContext context, Logger log, DataService db) =>
        ChangeList(context, log, db, context.Request.QueryString["group"], list =>
        {
            list.ToggleFavorite(context.Request.QueryString["code"]);
            return true;
        });

    /// <summary>An empty selection changes nothing; the choice is stored all the same.</summary>
    public static Task SelectLanguages(IHttpContext context, Logger log, DataService db) => Task.Run(() =>
    {
        if (!TryParse(context, log, out LanguageListRequest request) || !TryGetEngineList(context.Request.QueryString["group"], out _))
        {
            WebServer.WriteResponseFail(context, 400, null);
            return Task.CompletedTask;
        }
        return ChangeList(context, log, db, context.Request.QueryString["group"], list =>
        {
            list.Select(request.Selected ?? throw new InvalidOperationException("no Selected list"));
            return true;
        });
    });

    // Stores and pushes the choice when the change says so; any failure of the change answers 500.
    static Task ChangeList(IHttpContext context, Logger log, DataService db, string? group, Func<EngineList, bool> change) => Task.Run(() =>
    {
        if (!TryGetEngineList(group, out EngineList? list))
        {
            WebServer.WriteResponseFail(context, 400, null);
            return;
        }
        try
        {
            if (change(list!)) AppState.UpdateChosenLangs(db);
        }
        catch (Exception e)
        {
            log.D?.Log("ChangeList fail (" + group + ") " + e.Message);
            WebServer.WriteResponseFail(context, 500, null);
            return;
        }
        WebServer.WriteResponseDone(context);
    });

    /// <summary>"spoken" is the source list and "subtitle" the target list, exactly; false also for a list not made.</summary>
    public static bool TryGetEngineList(string? group, out EngineList? list)
    {
        list = group switch
        {
            "spoken" => AppState.SourceLangs,
            "subtitle" => AppState.TargetLangs,
            _ => null,
        };
        return list is not null;
    }
}
