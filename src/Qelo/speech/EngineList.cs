using Types;

namespace Qelo;

/// <summary>
/// One selectable list of engine keys: the catalogue, and a selection state with favourites that
/// is replaced whole on every change (copy-on-write). Readers take no lock and see one version;
/// pollers keep the state's <c>Hash</c> and reread when <see cref="IsDirty"/> says so.
/// </summary>
public sealed class EngineList
{
    // Continuous language identification takes at most ten candidates, so no toggle goes beyond.
    const int ToggleCap = 10;

    public sealed record Entry(LanguageEngine Engine, EngineDetails Details);

    /// <summary>The stored form: both sets as sorted key lists.</summary>
    public sealed class StateRepr
    {
        public List<string?>? Selected { get; set; }
        public List<string?>? Favorite { get; set; }
    }

    /// <summary>One version of the selection. Changed only before it is published.</summary>
    sealed class State
    {
        State(Guid hash, IEnumerable<string> selected, IEnumerable<string> favorite)
        {
            Hash = hash;
            Selected = new SortedSet<string>(selected, StringComparer.Ordinal);
            Favorite = new SortedSet<string>(favorite, StringComparer.Ordinal);
        }

        public static State New(IEnumerable<string> selected, IEnumerable<string> favorite) =>
            new(Guid.NewGuid(), selected, favorite);

        public Guid Hash { get; private set; }
        public SortedSet<string> Selected { get; }
        public SortedSet<string> Favorite { get; }

        public State Copy() => new(Hash, Selected, Favorite);

        public void Renew() => Hash = Guid.NewGuid();
    }

    readonly OrderedDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    readonly int _limit;
    readonly Logger _logger = new("EngineList");
    readonly Lock _lock = new();
    State _state = State.New([], []);

    public EngineList(int limit)
    {
        _limit = limit;
    }

    /// <summary>Most keys a list keeps selected.</summary>
    public int Limit => _limit;

    State Current => Volatile.Read(ref _state);

    void Publish(State next) => Volatile.Write(ref _state, next);

    /// <summary>Adds a catalogue row; runs while the list is built, before it is shared.</summary>
    public bool TryAdd(EngineDetails? details)
    {
        if (details == null || string.IsNullOrEmpty(details.key) || _entries.ContainsKey(details.key)) return false;
        var engine = new LanguageEngine(details.key);
        if (!engine.Valid) return false;
        _entries.Add(details.key, new Entry(engine, details));
        return true;
    }

    /// <summary>The catalogue rows in catalogue order.</summary>
    public EngineDetails[] Details => _entries.Values.Select(entry => entry.Details).ToArray();

    public bool IsAvailable(string? key) => !string.IsNullOrEmpty(key) && _entries.ContainsKey(key);

    public int SelectedCount => Current.Selected.Count;

    public bool IsSelected(string? key) => key != null && Current.Selected.Contains(key);

    public bool IsDirty(Guid hash) => Current.Hash != hash;

    public LanguageEngine[] GetSelected(out Guid hash)
    {
        var state = Current;
        hash = state.Hash;
        return EntriesOf(state.Selected, "GetLanguageEngines").Select(entry => entry.Engine).ToArray();
    }

    public LanguageEngine[] GetFavorite(out Guid hash)
    {
        var state = Current;
        hash = state.Hash;
        return EntriesOf(state.Favorite, "GetLanguageEngines").Select(entry => entry.Engine).ToArray();
    }

    public Entry[] GetFavoriteEntries(out Guid hash)
    {
        var state = Current;
        hash = state.Hash;
        return EntriesOf(state.Favorite, "GetLanguageEntries").ToArray();
    }

    IEnumerable<Entry> EntriesOf(IEnumerable<string> keys, string reader)
    {
        foreach (string key in keys)
        {
            if (_entries.TryGetValue(key, out var entry)) yield return entry;
            else _logger.D?.Log(reader + " fail (" + key + ")");
        }
    }

    /// <summary>
    /// Selects or deselects one key; true when the selection changed. The last selected key stays;
    /// a language that multi-language recognition cannot combine stands alone; one variant per
    /// base language. A list that keeps one key swaps it for the new one.
    /// </summary>
    public bool ToggleSelect(string? key)
    {
        if (key == null || !_entries.TryGetValue(key, out var entry)) return false;
        lock (_lock)
        {
            var state = Current;
            var next = state.Copy();
            if (state.Selected.Contains(key))
            {
                if (state.Selected.Count <= 1) return false;
                next.Selected.Remove(key);
            }
            else if (IsBadMulti(entry.Engine.Language))
            {
                if (state.Selected.Count >= 2) return false;
                next.Selected.Clear();
                next.Selected.Add(key);
            }
            else
            {
                string? baseCode = entry.Engine.Language?.Base;
                next.Selected.RemoveWhere(selected =>
                {
                    var language = LanguageOf(selected);
                    return IsBadMulti(language) || (language != null && language.Base == baseCode);
                });
                if (next.Selected.Count >= Math.Min(_limit, ToggleCap))
                {
                    if (_limit != 1) return false;
                    next.Selected.Clear();
                }
                next.Selected.Add(key);
            }
            next.Renew();
            Publish(next);
            return true;
        }
    }

    /// <summary>
    /// Adds or removes a favourite (<paramref name="value"/>, or the opposite of its membership).
    /// A removed favourite is also deselected, while another favourite is left; an empty selection
    /// then takes the first favourite. The version is renewed whenever the selection changed.
    /// </summary>
    public void ToggleFavorite(string? key, bool? value = null)
    {
        if (string.IsNullOrEmpty(key)) return;
        lock (_lock)
        {
            var state = Current;
            var next = state.Copy();
            bool wanted = value ?? !next.Favorite.Contains(key);
            if (wanted && _entries.ContainsKey(key))
            {
                next.Favorite.Add(key);
            }
            else if (next.Favorite.Count > 1)
            {
                next.Favorite.Remove(key);
                next.Selected.Remove(key);
            }
            if (next.Selected.Count == 0 && next.Favorite.Count > 0) next.Selected.Add(next.Favorite.Min!);
            if (!next.Selected.SetEquals(state.Selected)) next.Renew();
            Publish(next);
        }
    }

    /// <summary>
    /// Replaces the selection by the catalogue's keys among <paramref name="keys"/>, in order, up to
    /// the list's limit, and makes them favourites. Keys none of which the catalogue knows change nothing.
    /// </summary>
    public void Select(IReadOnlyList<string?> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        lock (_lock)
        {
            var next = Current.Copy();
            next.Selected.Clear();
            foreach (string? key in keys)
            {
                if (!IsAvailable(key)) continue;
                if (next.Selected.Count >= _limit) break;
                next.Selected.Add(key!);
                next.Favorite.Add(key!);
            }
            if (next.Selected.Count == 0) return;
            next.Renew();
            Publish(next);
        }
    }

    public string EncodeState()
    {
        var state = Current;
        var repr = new StateRepr { Selected = [.. state.Selected], Favorite = [.. state.Favorite] };
        return Json<StateRepr>.Encode(repr) ?? "";
    }

    /// <summary>
    /// Replaces the state by the decoded sets under a new version, without checking them against
    /// the catalogue; the selection is cut to the list's limit. False, and no change, when the text
    /// does not decode.
    /// </summary>
    public bool DecodeState(string? text)
    {
        var repr = Json<StateRepr>.Decode(text);
        if (repr == null)
        {
            _logger.W?.Log("fail DecodeState");
            return false;
        }
        var selected = KeysOf(repr.Selected).Distinct().Order(StringComparer.Ordinal).Take(_limit);
        Publish(State.New(selected, KeysOf(repr.Favorite)));
        return true;
    }

    static IEnumerable<string> KeysOf(List<string?>? keys) =>
        (keys ?? []).Where(key => !string.IsNullOrEmpty(key)).Select(key => key!);

    /// <summary>Same selected and favourite keys; versions are not compared.</summary>
    public static bool Equals(EngineList? a, EngineList? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        State x = a.Current, y = b.Current;
        return x.Selected.SetEquals(y.Selected) && x.Favorite.SetEquals(y.Favorite);
    }

    Language? LanguageOf(string key) => _entries.TryGetValue(key, out var entry) ? entry.Engine.Language : null;

    static bool IsBadMulti(Language? language) => language != null && AppState.LangBadMulti.Contains(language.Bcp47);
}
