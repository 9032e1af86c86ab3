namespace TestSupport;

/// <summary>
/// Sets process environment variables for the length of a test and puts the old values back, so a test can
/// pin what the code reads from the machine (the locale) and expect a value it knows.
/// </summary>
public sealed class EnvironmentScope : IDisposable
{
    private readonly List<(string Name, string? Old)> m_saved = new();

    public EnvironmentScope(params (string Name, string? Value)[] values)
    {
        foreach (var (name, value) in values)
        {
            m_saved.Add((name, Environment.GetEnvironmentVariable(name)));
            Environment.SetEnvironmentVariable(name, value);
        }
    }

    /// <summary>The locale variables set to <paramref name="locale"/> ("pt_BR.UTF-8"), LC_ALL winning.</summary>
    public static EnvironmentScope Locale(string locale) =>
        new(("LC_ALL", locale), ("LC_MESSAGES", locale), ("LANG", locale));

    public void Dispose()
    {
        for (int i = m_saved.Count - 1; i >= 0; i--) Environment.SetEnvironmentVariable(m_saved[i].Name, m_saved[i].Old);
    }
}
