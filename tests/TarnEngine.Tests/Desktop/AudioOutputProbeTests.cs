/*
 * Checks where AudioOutputProbe.FindOutput expects sound output on Linux, using made-up machines.
 * Variables, existing paths and the sound card check are passed in as delegates, so the result
 * does not depend on the machine running the tests.
 */
using TarnEngine.Desktop;

namespace TarnEngine.Tests.Desktop;

public sealed class AudioOutputProbeTests
{
    // Each case: environment variables, entries that exist, whether /dev/snd has a card, what should answer (null: nothing).
    public static TheoryData<string, string, bool, string?> Machines => new()
    {
        { "", "", false, null },
        { "XDG_RUNTIME_DIR=/run/user/1", "", false, null },
        { "PULSE_SERVER=tcp:host:4713", "", false, "PULSE_SERVER=tcp:host:4713" },
        { "XDG_RUNTIME_DIR=/run/user/1", "/run/user/1/pulse/native", false, "/run/user/1/pulse/native" },
        { "XDG_RUNTIME_DIR=/run/user/1", "/run/user/1/pipewire-0", false, "/run/user/1/pipewire-0" },
        { "", "", true, "/dev/snd" },
        { "ALSA_CONFIG_PATH=/x/asound.conf", "", false, "ALSA_CONFIG_PATH=/x/asound.conf" },
        { "HOME=/home/u", "/home/u/.asoundrc", false, "/home/u/.asoundrc" },
        { "", "/etc/asound.conf", false, "/etc/asound.conf" },
        // A socket in a folder nobody named is not looked for.
        { "", "/run/user/1/pulse/native", false, null },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Raylibs_device_is_tried_only_where_a_server_a_card_or_an_alsa_configuration_may_answer(
        string env, string entries, bool card, string? answers)
    {
        // The limit of 2 splits at the first '=' only, so a value may contain more of them.
        // Dropping empty entries lets an empty string mean no variables; otherwise v[1] would be
        // out of range.
        var vars = env.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1]);
        var present = entries.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        // GetValueOrDefault gives null for a variable that is not set.
        var found = AudioOutputProbe.FindOutput(vars.GetValueOrDefault, present.Contains, _ => card, isLinux: true);
        if (answers is null)
            Assert.Null(found);
        else
            Assert.Contains(answers, found);
    }
}
