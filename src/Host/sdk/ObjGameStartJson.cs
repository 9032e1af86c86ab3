using System.Text.Encodings.Web;
using System.Text.Json;

namespace Host.Sdk;

/// <summary>
/// The SDK's login token, a JSON object of texts. Keys that are missing leave their field null; other keys are
/// ignored. <c>remote</c> holds a JSON object text of server-side settings (see <c>SUserData.ParseRemote</c>).
/// </summary>
[Scripting.LuaVisible]
public class ObjGameStartJson
{
    public string? token { get; set; }
    public string? isbinded { get; set; }
    public string? default_server { get; set; }
    public string? rewardad { get; set; }
    public string? fcm_token { get; set; }
    public string? remote { get; set; }

    /// <summary>Parses a login token.</summary>
    /// <exception cref="JsonException">The text is not a JSON object, or one of the fields is not a text.</exception>
    public static ObjGameStartJson Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            throw new JsonException("The login token is empty.");
        return JsonSerializer.Deserialize<ObjGameStartJson>(json) ?? throw new JsonException("The login token is not a JSON object.");
    }
}

/// <summary>
/// The selected character as reported to the SDK at game start: a compact JSON object whose values are all
/// texts, keys in this order.
/// </summary>
[Scripting.LuaVisible]
public class ObjGameStartJsonOthers
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        // Names stay readable text in the SDK's records, as the SDK's own tools show them.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    public string RoleName { get; set; } = "";
    public string RoleLevel { get; set; } = "";
    public string Balance { get; set; } = "";
    public string PartyName { get; set; } = "";
    public string VipLevel { get; set; } = "";
    public string PushInfo { get; set; } = "";
    public string RoleCreateTime { get; set; } = "";

    /// <summary>The record as compact JSON; a missing text is written as the empty string.</summary>
    public string ToJson()
    {
        var copy = new ObjGameStartJsonOthers
        {
            RoleName = RoleName ?? "", RoleLevel = RoleLevel ?? "", Balance = Balance ?? "", PartyName = PartyName ?? "",
            VipLevel = VipLevel ?? "", PushInfo = PushInfo ?? "", RoleCreateTime = RoleCreateTime ?? "",
        };
        return JsonSerializer.Serialize(copy, s_options);
    }
}
