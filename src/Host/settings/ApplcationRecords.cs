namespace Host.Settings;

/// <summary>One setting: a key and its text value.</summary>
[Serializable]
[Scripting.LuaVisible]
public class ApplcationRecord
{
    public string strKey;
    public string strValue;

    public ApplcationRecord(string key, string value)
    {
        strKey = key;
        strValue = value;
    }

    public string GetKey() => strKey;
}

/// <summary>The settings of one group (a user name, or "Global"), keys unique, in insertion order.</summary>
[Serializable]
[Scripting.LuaVisible]
public class ApplcationRecordSet
{
    public string UserName = string.Empty;
    public List<ApplcationRecord> PrefList = new();

    public string GetId() => UserName;

    public bool HasKey(string strKey) => Find(strKey) != null;

    /// <summary>The value of <paramref name="strkey"/>, or "" when the key is missing.</summary>
    public string GetRecord(string strkey) => Find(strkey)?.strValue ?? string.Empty;

    /// <summary>Replaces the value of an existing key or appends a new entry.</summary>
    public void SetRecord(string strkey, string strvalue)
    {
        var r = Find(strkey);
        if (r != null) r.strValue = strvalue;
        else PrefList.Add(new ApplcationRecord(strkey, strvalue));
        GlobalPlayerSetting.NoteChange();
    }

    private ApplcationRecord? Find(string key)
    {
        foreach (var r in PrefList)
            if (string.Equals(r.strKey, key, StringComparison.Ordinal)) return r;
        return null;
    }
}

/// <summary>Every settings group, group names unique, in insertion order.</summary>
[Serializable]
[Scripting.LuaVisible]
public class ApplcationSetData
{
    public List<ApplcationRecordSet> SetList = new();

    public bool HasPrefKey(string username, string strkey) => Find(username)?.HasKey(strkey) ?? false;

    /// <summary>The value in group <paramref name="username"/> (exact name), or "".</summary>
    public string GetPrefSet(string username, string strkey) => Find(username)?.GetRecord(strkey) ?? string.Empty;

    /// <summary>Sets the value in group <paramref name="username"/>, creating the group after the others when missing.</summary>
    public void AddPrefSet(string strkey, string strvalue, string username)
    {
        var set = Find(username);
        if (set == null)
        {
            set = new ApplcationRecordSet { UserName = username ?? string.Empty };
            SetList.Add(set);
        }
        set.SetRecord(strkey, strvalue);
    }

    internal ApplcationRecordSet? Find(string username)
    {
        foreach (var s in SetList)
            if (string.Equals(s.UserName, username, StringComparison.Ordinal)) return s;
        return null;
    }
}
