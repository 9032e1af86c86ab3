namespace Host.LuaBridge;

/// <summary>The signed-in account's data of one run, behind <see cref="CProxyManager.SUserData"/>; the "testk" texts are placeholders until the first SDK login.</summary>
internal sealed class SignedInUser
{
    public string? m_strAccount;
    public string? m_strPassword;
    public string? m_kQZRID = "testkQZRID";
    public string? m_kQZRToken = "testkQZRToken";
    public string? m_kDeviceID = "testkDeviceID";
    public string? m_kAppChannel = "testkAppChannel";
    public string? m_kCountry = "testkCountry";
    public string? m_kZdSign = "testkZdSign";
    public string? m_kZdTag = "testkZdTag";
    public string? m_kZdOpcode = "testkZdOpcode";
    public string? m_kZdChannelID = "testkZdChannelID";
    public string? m_kZdData = "testkZdData";
    public string? m_kSubmittal = "0";
    public string? m_kVersion = "testkVersion";
    public string? m_kLoginType = "GuestLogin";
    public ObjGameStartJson? m_kJsonData;
    public Dictionary<string, string> m_kRemote = new();
}
