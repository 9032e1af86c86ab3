using System.Globalization;

namespace SdkGen;

/// <summary>How a value crosses the module boundary.</summary>
public enum SdkType
{
    Void,
    Int,
    Float,
    /// <summary>A 32-bit integer that the host sees as a boolean.</summary>
    Flag,
    /// <summary>A NUL-terminated UTF-8 C string; null allowed.</summary>
    Text,
    /// <summary>The address of a byte buffer; its length follows as an int.</summary>
    Buffer,
}

/// <summary>One parameter: its type, the host's name and the module's name (the same unless the table says otherwise).</summary>
public sealed record SdkParameter(SdkType Type, string HostName, string NativeName);

/// <summary>What the desktop module does for a function.</summary>
public enum DesktopKind
{
    /// <summary>Writes the call and all its arguments to the record under <see cref="SdkFunction.DesktopArgument"/>.</summary>
    Record,
    /// <summary>Calls the hand-written method named like the operation.</summary>
    Impl,
    /// <summary>
    /// Registers the callback of kind <see cref="SdkFunction.DesktopArgument"/>; the function's parameters are the
    /// callback's, and its host name is the host's entry function.
    /// </summary>
    Register,
}

/// <summary>One exported function of the module and the host's thunk for it.</summary>
public sealed record SdkFunction(
    string Name,
    SdkType Result,
    IReadOnlyList<SdkParameter> Parameters,
    string HostName,
    bool HostPrivate,
    DesktopKind Desktop,
    string DesktopArgument,
    string Section,
    int Line)
{
    /// <summary>The module's export name.</summary>
    public string NativeName => "Native_" + Name;

    /// <summary>Whether the host calls it through a generated thunk (registrations are made by the callback object).</summary>
    public bool HasHostThunk => Desktop != DesktopKind.Register;
}

/// <summary>A line of the table that cannot be read, with its number.</summary>
public sealed class SdkTableException(string message) : Exception(message);

/// <summary>Reads the table of SDK functions (the format is described at the top of the table itself).</summary>
public static class SdkTable
{
    public static IReadOnlyList<SdkFunction> Parse(string text)
    {
        var result = new List<SdkFunction>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var hostNames = new HashSet<string>(StringComparer.Ordinal);
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        string section = "";
        var lines = text.Split('\n');
        for (int index = 0; index < lines.Length; index++)
        {
            int number = index + 1;
            var line = lines[index].TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            if (line.StartsWith('#'))
            {
                // A "# title" line right after an empty line names the section of the functions below it; the
                // other comment lines are notes.
                if (index > 0 && lines[index - 1].Trim().Length == 0) section = line.TrimStart('#').Trim();
                continue;
            }
            var columns = line.Split('|').Select(c => c.Trim()).ToArray();
            if (columns.Length != 5) throw Error(number, $"5 columns expected, {columns.Length} found");
            var (name, resultText, hostText, desktopText, parameterText) = (columns[0], columns[1], columns[2], columns[3], columns[4]);
            if (!IsIdentifier(name)) throw Error(number, $"'{name}' is not a function name");
            if (!names.Add(name)) throw Error(number, $"'{name}' is listed twice");
            var resultType = ParseType(resultText, number, result: true);

            var parameters = new List<SdkParameter>();
            if (parameterText.Length > 0)
            {
                foreach (var p in parameterText.Split(','))
                {
                    var parts = p.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length != 2) throw Error(number, $"parameter '{p.Trim()}' is not 'type name'");
                    var type = ParseType(parts[0], number, result: false);
                    var nameParts = parts[1].Split('/');
                    if (nameParts.Length > 2 || nameParts.Any(n => !IsIdentifier(n))) throw Error(number, $"parameter name '{parts[1]}' is not 'name' or 'host/native'");
                    parameters.Add(new SdkParameter(type, nameParts[0], nameParts[^1]));
                }
                for (int i = 0; i < parameters.Count; i++)
                    if (parameters[i].Type == SdkType.Buffer && (i + 1 == parameters.Count || parameters[i + 1].Type != SdkType.Int))
                        throw Error(number, $"the buffer {parameters[i].HostName} must be followed by its int length");
            }

            var desktopParts = desktopText.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            DesktopKind desktop;
            string desktopArgument = "";
            switch (desktopParts)
            {
                case ["impl"]: desktop = DesktopKind.Impl; break;
                case ["record", var kind] when IsIdentifier(kind): desktop = DesktopKind.Record; desktopArgument = kind; break;
                case ["register", var kind] when IsIdentifier(kind): desktop = DesktopKind.Register; desktopArgument = kind; break;
                default: throw Error(number, $"desktop column '{desktopText}' is not 'impl', 'record KIND' or 'register KIND'");
            }

            string hostName;
            bool hostPrivate = false;
            if (desktop == DesktopKind.Register)
            {
                if (!IsIdentifier(hostText)) throw Error(number, $"a registration names the host's entry function, not '{hostText}'");
                if (resultType != SdkType.Void) throw Error(number, "a registration returns nothing");
                if (parameters.Any(p => p.Type is SdkType.Flag or SdkType.Buffer)) throw Error(number, "a callback takes int, float and text only");
                if (!kinds.Add(desktopArgument)) throw Error(number, $"the callback kind '{desktopArgument}' is registered twice");
                if (ReservedKinds.Contains(desktopArgument)) throw Error(number, $"'{desktopArgument}' is a member of SdkCallbacks already; name the kind otherwise");
                hostName = hostText;
            }
            else if (hostText.Length == 0) hostName = "API_" + name;
            else
            {
                var parts = hostText.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 2 && parts[0] == "private") { hostPrivate = true; hostName = parts[1]; }
                else if (parts.Length == 1) hostName = parts[0];
                else throw Error(number, $"host column '{hostText}' is not empty, NAME or 'private NAME'");
                if (!IsIdentifier(hostName) || !hostName.StartsWith("API_", StringComparison.Ordinal))
                    throw Error(number, $"host function '{hostName}' must be an identifier starting with API_");
            }
            if (!hostNames.Add(hostName)) throw Error(number, $"host function '{hostName}' is listed twice");
            if (desktop == DesktopKind.Record && resultType != SdkType.Void) throw Error(number, "a recorded call returns nothing; use impl");
            if (desktop == DesktopKind.Record && parameters.Any(p => p.Type == SdkType.Buffer)) throw Error(number, "a buffer is not recorded; use impl");
            result.Add(new SdkFunction(name, resultType, parameters, hostName, hostPrivate, desktop, desktopArgument, section, number));
        }
        return result;
    }

    // SdkCallbacks gets a method per kind beside these.
    private static readonly HashSet<string> ReservedKinds = new(StringComparer.Ordinal) { "Register", "Registered", "Post", "WaitIdle", "OnCallbackThread", "EnsureThread" };

    private static SdkType ParseType(string text, int line, bool result) => text switch
    {
        "void" when result => SdkType.Void,
        "int" => SdkType.Int,
        "flag" => SdkType.Flag,
        "text" => SdkType.Text,
        "float" when !result => SdkType.Float,
        "buffer" when !result => SdkType.Buffer,
        _ => throw Error(line, $"'{text}' is not a {(result ? "result" : "parameter")} type"),
    };

    private static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsLetter(s[0]) || s[0] == '_') && s.All(c => char.IsLetterOrDigit(c) || c == '_');

    private static SdkTableException Error(int line, string message) =>
        new(string.Create(CultureInfo.InvariantCulture, $"line {line}: {message}"));
}
