using System.Globalization;
using Engine;

namespace Host.Patching;

/// <summary>The messages the patcher shows on the hint panel.</summary>
[Scripting.LuaVisible]
public enum PatchUIMessageType
{
    eMsg_OBB_Install = 0,
    eMsg_Wating_Loading_Local_Data = 1,
    eMsg_Wating_Download_Dialog = 2,
    eMsg_Wating_DownLoading_Data = 3,
    eMsg_Wating_Checking_Update = 4,
    eMsg_Wating_Complete_Data = 5,
    eMsg_Network_Ungelivable = 6,
    eMsg_Network_Error = 7,
    eMsg_Network_LoopRetry = 8,
    eMsg_Memory_Error = 9,
    eMsg_Force_Update = 10,
    eMsg_Connect_Error = 11,
}

/// <summary>
/// The patching screen: a progress panel (status line, bar, percentage) and a modal dialog (title, message,
/// confirm and cancel). The patcher drives it with <see cref="SetMessage"/>; texts come from one string
/// table per language. It is in use before any script runs, so its buttons act on their own.
/// </summary>
[Scripting.LuaVisible]
public class UIHint : Behaviour
{
    public TextAsset? patchString;
    public TextAsset? patchString_cn;
    public TextAsset? patchString_en;
    public TextAsset? patchString_fr;
    public TextAsset? patchString_de;
    public TextAsset? patchString_th;
    public TextAsset? patchString_id;
    public TextAsset? patchString_pt;
    public TextAsset? patchString_es;
    public TextAsset? patchString_tr;
    public Dictionary<int, string> patchTable = new();

    public SceneObject? m_kUiConfirm;
    public SceneObject? m_kUiPatch;
    public TextLabel? m_kTitle;
    public TextLabel? m_kContent;
    public TextLabel? m_kConfirmText;
    public TextLabel? m_kCancelText;
    public Button? m_kConfirm;
    public Button? m_kCancel;
    public TextLabel? m_kPatchContent;
    public TextLabel? m_kSliderText;
    public Slider? m_kSlider;
    public bool m_bFirstTime;
    public string m_kUpdateUrl = string.Empty;
    public int m_eCurrentType;

    private const string Unit = "MB";

    protected override void OnCreate()
    {
        m_kUiConfirm = Transform.Find("window_confirm")?.SceneObject;
        m_kTitle = Find<TextLabel>("window_confirm/img_dlg/title/txt_title");
        m_kContent = Find<TextLabel>("window_confirm/img_dlg/content_grp/txt_content");
        m_kConfirmText = Find<TextLabel>("window_confirm/img_dlg/btn_grp/btn_oper1/txt_name");
        m_kCancelText = Find<TextLabel>("window_confirm/img_dlg/btn_grp/btn_oper2/txt_name");
        m_kConfirm = Find<Button>("window_confirm/img_dlg/btn_grp/btn_oper1");
        m_kCancel = Find<Button>("window_confirm/img_dlg/btn_grp/btn_oper2");
        m_kUiPatch = Transform.Find("ui_patch")?.SceneObject;
        m_kPatchContent = Find<TextLabel>("ui_patch/prompt_grp/txt_content");
        m_kSliderText = Find<TextLabel>("ui_patch/txt_loading_value");
        m_kSlider = Find<Slider>("ui_patch/loading_sliderbar");
        m_kConfirm?.OnClick.AddListener(OnClickConfrim);
        m_kCancel?.OnClick.AddListener(OnClickCancel);
        SetShow(m_kUiConfirm, false);
        SetShow(m_kUiPatch, false);
    }

    private T? Find<T>(string path) where T : Component => Transform.Find(path)?.GetComponent<T>();

    /// <summary>Whether the dialog is up.</summary>
    public bool IsVisible() => m_kUiConfirm != null && m_kUiConfirm.ActiveSelf;

    /// <summary>Hides the dialog, shows the panel and forgets the strings (the next use reads the language then current).</summary>
    public void OnPatchDone()
    {
        SetShow(m_kUiConfirm, false);
        SetShow(m_kUiPatch, true);
        patchTable.Clear();
    }

    public void SetShow(SceneObject? _kUi, bool _bShow)
    {
        if (_kUi != null && _kUi.ActiveSelf != _bShow) _kUi.SetActive(_bShow);
    }

    // ---- strings ----------------------------------------------------------------------------------

    private TextAsset? TableAsset()
    {
        int language = GlobalPlayerSetting.instance.CurrLanguage;
        return Math.Clamp(language, 0, 12) switch
        {
            0 => patchString,
            1 => patchString_cn,
            2 or 3 or 4 or 8 => patchString_en,
            5 => patchString_fr,
            6 => patchString_de,
            7 => patchString_th,
            9 => patchString_id,
            10 => patchString_pt,
            11 => patchString_es,
            _ => patchString_tr,
        };
    }

    /// <summary>Reads a string table: fields split at "|", field 2 the first record's index, then key/text/spare triples.</summary>
    public static void LoadTable(string text, Dictionary<int, string> into)
    {
        var fields = text.Split('|');
        if (fields.Length < 3 || !int.TryParse(fields[2].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0) return;
        if (n >= fields.Length - n) return;
        for (int i = n; i < fields.Length - n && i + 1 < fields.Length; i += 3)
        {
            if (!int.TryParse(fields[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int key)) break;
            into[key] = fields[i + 1];
        }
    }

    /// <summary>The text of <paramref name="key"/> in the current language, or "error key N".</summary>
    public string GetPatchString(int key)
    {
        if (patchTable.Count == 0 && TableAsset() is { } asset) LoadTable(asset.Text, patchTable);
        return patchTable.TryGetValue(key, out var text) ? text : string.Format(CultureInfo.InvariantCulture, "error key {0}", key);
    }

    private bool HasPatchString(int key)
    {
        GetPatchString(key);
        return patchTable.ContainsKey(key);
    }

    public string FormatString(int textKey, params object?[]? p) => FormatString(GetPatchString(textKey), p);

    /// <summary>Replaces "%s1", "%s2", ... by the values' texts.</summary>
    public string FormatString(string oriText, params object?[]? p)
    {
        if (p == null) return oriText;
        for (int i = 0; i < p.Length; i++)
            oriText = oriText.Replace(string.Format(CultureInfo.InvariantCulture, "%s{0}", i + 1), Convert.ToString(p[i], CultureInfo.InvariantCulture) ?? string.Empty, StringComparison.Ordinal);
        return oriText;
    }

    // ---- messages ---------------------------------------------------------------------------------

    /// <summary>A third value of the retry message: the failed file arrived but is not the listed file.</summary>
    public const string DataFault = "data";

    /// <summary>The text of a retry for a damaged file: its name (%s1) and the attempt (%s2).</summary>
    public const int DataFaultText = 64920;

    /// <summary>A third value of the retry message: signed content refused a list or file (the first value says which and why).</summary>
    public const string ContentRefused = "refused";

    /// <summary>The text of a refusal: what and why (%s1), and the attempt (%s2); and its title.</summary>
    public const int ContentRefusedText = 64921;
    public const int ContentRefusedTitle = 64922;

    // The file name of a retry message's first value (the name, a line break, the reason).
    private static string FileOf(object? v)
    {
        string s = v as string ?? string.Empty;
        int nl = s.IndexOf('\n');
        return nl < 0 ? s : s[..nl];
    }

    private static string Size(object? v) => string.Format(CultureInfo.InvariantCulture, "{0:F2}", v);
    private static string Percent(double v) => string.Format(CultureInfo.InvariantCulture, "{0:F1}", v);

    private static void Set(TextLabel? label, string text)
    {
        if (label != null) label.Text = text;
    }

    private void Dialog() => SetShow(m_kUiConfirm, true);

    private void Panel()
    {
        SetShow(m_kUiConfirm, false);
        SetShow(m_kUiPatch, true);
    }

    private void Bar(bool show)
    {
        SetShow(m_kSliderText?.SceneObject, show);
        SetShow(m_kSlider?.SceneObject, show);
    }

    private void Buttons(bool cancel)
    {
        SetShow(m_kConfirm?.SceneObject, true);
        SetShow(m_kCancel?.SceneObject, cancel);
    }

    private void Progress(int done, int total)
    {
        double share = total > 0 ? (double)done / total : 0;
        if (m_kSlider != null) m_kSlider.NormalizedValue = (float)share;
        Set(m_kSliderText, FormatString(64905, Percent(100 * share)));
    }

    /// <summary>The text of <paramref name="key"/> in the current language, or <paramref name="fallback"/> when the table has none.</summary>
    public string GetPatchString(int key, string fallback)
    {
        if (patchTable.Count == 0 && TableAsset() is { } asset) LoadTable(asset.Text, patchTable);
        return patchTable.TryGetValue(key, out var text) ? text : fallback;
    }

    /// <summary>Shows a message of <see cref="PatchUIMessageType"/> with its values.</summary>
    public void SetMessage(int patchUIMessageType, params object?[]? parameter)
    {
        m_eCurrentType = patchUIMessageType;
        var p = parameter ?? [];
        object? First() => p.Length > 0 ? p[0] : null;
        object? Second() => p.Length > 1 ? p[1] : null;
        switch ((PatchUIMessageType)patchUIMessageType)
        {
            case PatchUIMessageType.eMsg_OBB_Install:
            case PatchUIMessageType.eMsg_Wating_Download_Dialog:
                Dialog();
                Bar(false);
                Set(m_kTitle, string.Empty);
                Set(m_kContent, FormatString(patchUIMessageType == 0 ? 64906 : 64907, Size(First()), Unit));
                Set(m_kConfirmText, GetPatchString(64913));
                Set(m_kCancelText, GetPatchString(64914));
                Buttons(cancel: true);
                if (patchUIMessageType == 0) m_bFirstTime = true;
                break;
            case PatchUIMessageType.eMsg_Wating_Loading_Local_Data:
                Panel();
                Bar(false);
                m_bFirstTime = First() is bool b && b;
                Set(m_kPatchContent, GetPatchString(64904));
                break;
            case PatchUIMessageType.eMsg_Wating_DownLoading_Data:
                Panel();
                Bar(true);
                if (First() is int done && Second() is int total) Progress(done, total);
                Set(m_kPatchContent, GetPatchString(m_bFirstTime ? 64904 : 64903));
                break;
            case PatchUIMessageType.eMsg_Wating_Checking_Update:
                Panel();
                Bar(true);
                if (First() is int index && Second() is int count)
                {
                    Progress(index, count);
                    Set(m_kPatchContent, GetPatchString(64904));
                }
                break;
            case PatchUIMessageType.eMsg_Wating_Complete_Data:
                Panel();
                Bar(true);
                Set(m_kSliderText, FormatString(64905, 100));
                if (m_kSlider != null) m_kSlider.NormalizedValue = 1f;
                Set(m_kPatchContent, GetPatchString(64901));
                break;
            case PatchUIMessageType.eMsg_Network_Ungelivable:
            case PatchUIMessageType.eMsg_Network_Error:
            case PatchUIMessageType.eMsg_Network_LoopRetry:
                Dialog();
                bool refused = p.Length > 2 && Equals(p[2], ContentRefused);
                // Content made before signing may have no texts for a refusal: the English ones stand in.
                Set(m_kTitle, refused ? GetPatchString(ContentRefusedTitle, "Content refused") : GetPatchString(64911));
                Set(m_kContent, refused
                    ? FormatString(GetPatchString(ContentRefusedText, "The content the server sent failed its signature check and was not installed (%s1). Try again later. (attempt %s2)"), First(), Second())
                    : p.Length > 2 && Equals(p[2], DataFault) && HasPatchString(DataFaultText)
                    ? FormatString(DataFaultText, FileOf(First()), Second())
                    : FormatString(patchUIMessageType == 8 ? 64919 : 64912, Second()));
                Set(m_kConfirmText, GetPatchString(64917));
                Set(m_kCancelText, string.Empty);
                Buttons(cancel: false);
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "eMsg_Network_Error {0} Times{1}", First(), Second()));
                break;
            case PatchUIMessageType.eMsg_Memory_Error:
                Dialog();
                Set(m_kTitle, string.Empty);
                Set(m_kContent, FormatString(64908, Size(First()), Unit));
                Set(m_kConfirmText, GetPatchString(64915));
                Set(m_kCancelText, string.Empty);
                Buttons(cancel: false);
                break;
            case PatchUIMessageType.eMsg_Force_Update:
                Dialog();
                m_kUpdateUrl = First() as string ?? string.Empty;
                Set(m_kTitle, GetPatchString(64909));
                Set(m_kContent, GetPatchString(64910));
                Set(m_kConfirmText, GetPatchString(64916));
                Set(m_kCancelText, string.Empty);
                Buttons(cancel: false);
                break;
            case PatchUIMessageType.eMsg_Connect_Error:
                Dialog();
                Set(m_kTitle, GetPatchString(64911));
                Set(m_kContent, GetPatchString(64918));
                Set(m_kConfirmText, GetPatchString(64914));
                Set(m_kCancelText, string.Empty);
                Buttons(cancel: false);
                break;
        }
    }

    /// <summary>
    /// The confirm button. The forced update's address comes from the server's setup text, so only an
    /// absolute http or https address is handed to the system's opener (as one argument, no shell).
    /// </summary>
    public void OnClickConfrim()
    {
        switch ((PatchUIMessageType)m_eCurrentType)
        {
            case PatchUIMessageType.eMsg_Connect_Error:
                SetShow(m_kUiConfirm, false);
                AppEnvironment.Quit();
                break;
            case PatchUIMessageType.eMsg_Force_Update:
                CLog.Log(ELogType.eLT_Patch, "eMsg_Force_Update " + m_kUpdateUrl);
                if (IsWebAddress(m_kUpdateUrl)) AppEnvironment.OpenAddress(m_kUpdateUrl);
                else CLog.Error(ELogType.eLT_Patch, "eMsg_Force_Update: not an http or https address, not opened: " + m_kUpdateUrl);
                break;
            default:
                SetShow(m_kUiConfirm, false);
                break;
        }
    }

    /// <summary>An absolute http or https address with a host and nothing a shell or opener could read as an option.</summary>
    public static bool IsWebAddress(string? address) =>
        !string.IsNullOrWhiteSpace(address)
        && Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0
        && !address.Any(char.IsControl)
        && address == address.Trim();

    /// <summary>The cancel button quits the application.</summary>
    public void OnClickCancel() => AppEnvironment.Quit();
}

/// <summary>A text label and the string index the scripts fill it from.</summary>
[Serializable]
[Scripting.LuaVisible]
public class UITextData
{
    public TextLabel? TextComponent;
    public int TextIndex;
}

/// <summary>Text labels whose texts the scripts set by index.</summary>
[Scripting.LuaVisible]
public class UIAutoTextIndex : Behaviour
{
    public List<UITextData> AllTextObj = new();
}

/// <summary>A canvas and the amount the scripts add to its sorting order.</summary>
[Serializable]
[Scripting.LuaVisible]
public class UISubCanvasSortData
{
    public Canvas? canvas;
    public int plusvalue;
}

/// <summary>Sub-canvases whose sorting orders the scripts raise with their window's.</summary>
[Scripting.LuaVisible]
public class UISubCanvasSortOrder : Behaviour
{
    public List<UISubCanvasSortData> AllSubCanvasObj = new();
}
