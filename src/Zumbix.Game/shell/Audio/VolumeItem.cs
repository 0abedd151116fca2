using Zumbix.Game.Core;

namespace Zumbix.Game.Shell.Audio;

/// <summary>Which of the two volumes a component follows or sets.</summary>
public enum VolumeItem { Music = 0, Sound = 1 }

/// <summary>Raised with the new music volume (0 to 1).</summary>
public sealed class MusicVolumeEvent : GameEvent<float> { }

/// <summary>Raised with the new sound-effect volume (0 to 1).</summary>
public sealed class SoundVolumeEvent : GameEvent<float> { }
