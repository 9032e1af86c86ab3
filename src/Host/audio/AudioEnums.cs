namespace Host.Audio;

// The member names are also the keys under which the audio manager finds its sources and snapshots.

/// <summary>The three music channels.</summary>
[Scripting.LuaVisible]
public enum EBGMType { BGM1 = 0, BGM2 = 1, BGM3 = 2, MAX = 3 }

/// <summary>The sound channels, named like the manager's child objects.</summary>
[Scripting.LuaVisible]
public enum ESoundType { UISound = 0, SESound = 1, Voice = 2, MAX = 3 }

/// <summary>Which source of a sound channel plays an effect.</summary>
[Scripting.LuaVisible]
public enum ESESubType { Normal = 0, Critical = 1 }

/// <summary>The two alternating voice sources.</summary>
[Scripting.LuaVisible]
public enum EVoiceType { Voice1 = 0, Voice2 = 1, MAX = 2 }

/// <summary>The four mixers of the manager, by index.</summary>
[Scripting.LuaVisible]
public enum EMixerType { MainMixer = 0, BGMMixer = 1, SoundMixer = 2, VoiceMixer = 3, Max = 4 }

/// <summary>Main mixer snapshots for game situations.</summary>
[Scripting.LuaVisible]
public enum EMainSnapshotType { General = 0, Loading = 1, Cutscene = 2, Battle_UltraSkill = 3, Battle_Cutmovie = 4, VideoPlay = 5 }

/// <summary>Sound mixer snapshots.</summary>
[Scripting.LuaVisible]
public enum ESoundSnapshotType { SoundGeneral = 0, SoundLowBattle = 1 }

/// <summary>What an entry of a sound sequence plays.</summary>
[Scripting.LuaVisible]
public enum EAudioPlayDataType { eAD_Sound = 0, eAD_Voice = 1 }
