namespace Kolvy.Engine;

/// <summary>Texts of terms per language; a missing term logs a warning and gives back the term name.</summary>
public sealed class Localization(Log log)
{
    private readonly Dictionary<string, Dictionary<string, string>> _languages = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public string CurrentLanguage { get; set; } = "English";

    public IReadOnlyCollection<string> Languages => _languages.Keys;

    /// <summary>Adds or replaces the texts of one language.</summary>
    public void Load(string language, IEnumerable<KeyValuePair<string, string>> terms)
    {
        if (!_languages.TryGetValue(language, out var table))
            _languages[language] = table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in terms) table[k] = v;
    }

    public bool Has(string term) =>
        _languages.TryGetValue(CurrentLanguage, out var t) && t.ContainsKey(term);

    public string Get(string term)
    {
        if (_languages.TryGetValue(CurrentLanguage, out var table) && table.TryGetValue(term, out var text))
            return text;
        if (_warned.Add(CurrentLanguage + "/" + term))
            log.Warning($"no text for term '{term}' in {CurrentLanguage}");
        return term;
    }
}
