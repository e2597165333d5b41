/*
 * Names the player platforms by explicit numbers that are not contiguous.
 */
namespace TarnEngine;

public enum RuntimePlatform
{
    WindowsPlayer = 2,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
}
