using Engine;

namespace Host.Patching;

/// <summary>The connection setup record authored with the first scene (a data asset).</summary>
[Scripting.LuaVisible]
public class ConnectSetup : DataAsset
{
    /// <summary>Address of the redirect definition text; empty means no redirect.</summary>
    public string m_RedirectAddress = string.Empty;
    /// <summary>Tag to look up in the redirect text; empty means one derived from the application version.</summary>
    public string m_RedirectTag = string.Empty;
    public ConnectData m_Data = new();
    /// <summary>Editor-only variables, indexed by <see cref="EditorVar"/>.</summary>
    public string[]? m_EditorVar;
    /// <summary>Pool of login server addresses, each a host, ":" and a port.</summary>
    public List<string> m_LoginAddr = new();
    /// <summary>The login address chosen for this run, empty until one is chosen.</summary>
    public string m_LastLoginAddr = string.Empty;
    /// <summary>
    /// The public key content must be signed with (base64 of an ECDSA P-256 SubjectPublicKeyInfo, or PEM, as
    /// <c>ContentTool keygen</c> prints it). Empty: content is not signed and is taken on its CRCs alone. Scripts
    /// arrive with the content this key checks, so they cannot read or change it.
    /// </summary>
    [Scripting.LuaHidden]
    public string m_ContentPublicKey = string.Empty;

    /// <summary>The editor variable at <paramref name="varIndex"/>, or "" when there is none.</summary>
    public string GetEditorVar(int varIndex)
    {
        var vars = m_EditorVar;
        if (vars != null && varIndex >= 0 && varIndex < vars.Length) return vars[varIndex] ?? string.Empty;
        return string.Empty;
    }
}
