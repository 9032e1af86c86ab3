namespace Host.Patching;

/// <summary>The connection data of the setup record: server display values and the content server address.</summary>
[Serializable]
[Scripting.LuaVisible]
public class ConnectData
{
    public string ServerName = string.Empty;
    public string ServerVersion = string.Empty;
    public string ConnectIP = string.Empty;
    public int Port;
    /// <summary>Base address of the content server; "setup.txt", bundles and version files are fetched relative to it.</summary>
    public string DownloadPath = string.Empty;
    /// <summary>True switches the platform SDK's login off.</summary>
    public bool NoLoginSdk;

    public void SetNoLoginSdk() => NoLoginSdk = true;

    public bool UseLoginSdk => !NoLoginSdk;
}
