/*
 * Lists the player platforms; a default-initialised value reads as Unknown.
 */
namespace Halvex.Runtime;

public enum RuntimePlatform
{
    Unknown = 0,
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}
