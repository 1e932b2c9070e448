using System.Globalization;

namespace Elementa.Engine.Localization;

/// <summary>Something on screen that shows translated text and re-translates itself when asked.</summary>
public interface ILocalizable
{
    void Localize();
}

/// <summary>
/// The table of translated terms: one row per term, one text per language. Filled from a spreadsheet export
/// (header <c>Key,Type,Desc,&lt;language&gt;...</c>); the current language is chosen by name.
/// </summary>
/// <remarks>
/// Language names are matched exactly first, then ignoring case, then by their base name, so "German" finds a
/// column "German (Standard)" and the other way round. A name the table does not know is still kept as
/// <see cref="CurrentLanguage"/>; texts then come from the first language. A term with an empty text in the
/// current language also falls back to the first language's text.
/// </remarks>
public sealed class LocalizationTable
{
    private readonly ILog? _log;
    private string[] _languages = Array.Empty<string>();
    private Dictionary<string, Entry> _terms = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly List<ILocalizable> _targets = new();
    private string _current = "";
    private int _column = -1;

    private sealed record Entry(string Type, string Desc, string[] Texts);

    public LocalizationTable(ILog? log = null) => _log = log;

    /// <summary>Raised after the current language changed (and every translated text was refreshed).</summary>
    public event Action? LanguageChanged;

    /// <summary>Language columns in header order.</summary>
    public IReadOnlyList<string> Languages => _languages;

    /// <summary>The first language column, or "" for an empty table.</summary>
    public string FirstLanguage => _languages.Length > 0 ? _languages[0] : "";

    public int TermCount => _terms.Count;
    public IEnumerable<string> Terms => _terms.Keys;

    /// <summary>
    /// The language name last set (as given), or the first language when none was set. Setting a new name
    /// re-translates every registered text and raises <see cref="LanguageChanged"/>.
    /// </summary>
    public string CurrentLanguage
    {
        get => _current.Length > 0 ? _current : FirstLanguage;
        set
        {
            value ??= "";
            int column = ResolveColumn(value);
            if (value == _current && column == _column) return;
            _current = value;
            _column = column;
            if (column < 0 && value.Length > 0 && _languages.Length > 0)
                _log?.Warning($"Localization: no language \"{value}\" in the table, showing {FirstLanguage}");
            Refresh();
            LanguageChanged?.Invoke();
        }
    }

    /// <summary>The column actually used for texts (after name matching and fallback), or "" when empty.</summary>
    public string EffectiveLanguage => _column >= 0 ? _languages[_column] : FirstLanguage;

    /// <summary>Whether a language of that name (matched as <see cref="CurrentLanguage"/> does) exists.</summary>
    public bool HasLanguage(string name) => ResolveColumn(name) >= 0;

    /// <summary>
    /// Replaces the table's contents with the CSV text. The header must start with Key, Type and Desc followed
    /// by at least one language. On any refusal the old contents stay and <paramref name="error"/> says why.
    /// </summary>
    public bool ImportCsv(string csvText, out string error, char separator = ',')
    {
        var rows = Csv.Parse(csvText ?? "", out var parseError, separator);
        if (parseError != null) return Refuse($"broken CSV: {parseError}", out error);
        if (rows.Count == 0) return Refuse("the table is empty", out error);

        var header = rows[0];
        if (header.Count < 3 || !IsColumn(header[0], "Key") || !IsColumn(header[1], "Type") || !IsColumn(header[2], "Desc"))
            return Refuse("the header must start with Key,Type,Desc", out error);

        var languages = header.Skip(3).Select(h => h.Trim()).ToArray();
        // Trailing empty header cells (a spreadsheet's stray separators) are not languages.
        int count = languages.Length;
        while (count > 0 && languages[count - 1].Length == 0) count--;
        languages = languages[..count];
        if (languages.Length == 0) return Refuse("the header names no language", out error);
        if (languages.Any(l => l.Length == 0)) return Refuse("a language column has no name", out error);
        var duplicate = languages.GroupBy(l => l, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null) return Refuse($"the language \"{duplicate.Key}\" appears twice", out error);

        var terms = new Dictionary<string, Entry>(StringComparer.Ordinal);
        for (int r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            string key = row.Count > 0 ? row[0].Trim() : "";
            if (key.Length == 0) continue; // blank lines and rows without a key
            var texts = new string[languages.Length];
            for (int l = 0; l < languages.Length; l++)
                texts[l] = 3 + l < row.Count ? row[3 + l] : "";
            if (terms.ContainsKey(key))
                _log?.Warning($"Localization: term \"{key}\" appears more than once, the last row wins");
            terms[key] = new Entry(row.Count > 1 ? row[1] : "", row.Count > 2 ? row[2] : "", texts);
        }

        _languages = languages;
        _terms = terms;
        _reportedMissing.Clear();
        _column = ResolveColumn(_current);
        Refresh();
        error = "";
        return true;
    }

    /// <summary>
    /// The term's text in the current language, formatted with <paramref name="args"/> ({0}, {1}...). A missing
    /// term returns the term itself (logged once per term); broken placeholders return the unformatted text.
    /// </summary>
    public string Translate(string term, params object?[]? args)
    {
        if (string.IsNullOrEmpty(term)) return "";
        string text;
        if (_terms.TryGetValue(term, out var entry))
        {
            int column = _column >= 0 ? _column : 0;
            text = entry.Texts[column];
            if (text.Length == 0 && column != 0) text = entry.Texts[0];
        }
        else
        {
            if (_reportedMissing.Add(term)) _log?.Warning($"Localization: missing term \"{term}\"");
            text = term;
        }

        if (args == null || args.Length == 0) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            if (_reportedMissing.Add("\u0001format:" + term))
                _log?.Warning($"Localization: term \"{term}\" has broken placeholders");
            return text;
        }
    }

    public bool HasTerm(string term) => term != null && _terms.ContainsKey(term);

    /// <summary>The text of a term in a named language (no fallback), or null.</summary>
    public string? GetText(string term, string language)
    {
        int column = ResolveColumn(language);
        return column >= 0 && _terms.TryGetValue(term, out var e) ? e.Texts[column] : null;
    }

    /// <summary>Re-translates every registered text (every enabled <c>LocalizedText</c>).</summary>
    public void Refresh()
    {
        // A text may disable itself (and unregister) while localising: walk a copy.
        if (_targets.Count == 0) return;
        var copy = _targets.ToArray();
        foreach (var target in copy)
        {
            try { target.Localize(); }
            catch (Exception ex) { _log?.Error($"Localization: refreshing a text failed: {ex.Message}"); }
        }
    }

    public void Register(ILocalizable target)
    {
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    public void Unregister(ILocalizable target) => _targets.Remove(target);

    private bool Refuse(string reason, out string error)
    {
        error = reason;
        _log?.Warning($"Localization: table refused, {reason}; keeping the previous table");
        return false;
    }

    private static bool IsColumn(string cell, string name) =>
        string.Equals(cell.Trim(), name, StringComparison.OrdinalIgnoreCase);

    private int ResolveColumn(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || _languages.Length == 0) return -1;
        name = name.Trim();
        for (int i = 0; i < _languages.Length; i++)
            if (string.Equals(_languages[i], name, StringComparison.Ordinal)) return i;
        for (int i = 0; i < _languages.Length; i++)
            if (string.Equals(_languages[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        string baseName = BaseName(name);
        for (int i = 0; i < _languages.Length; i++)
            if (string.Equals(BaseName(_languages[i]), baseName, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    // "German (Standard)" -> "German"
    private static string BaseName(string language)
    {
        int paren = language.IndexOf('(', StringComparison.Ordinal);
        return (paren > 0 ? language[..paren] : language).Trim();
    }
}
