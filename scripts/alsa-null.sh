# Sourced by the test scripts. On a machine without a sound card, points ALSA at its null output
# so raylib's audio device opens and plays for real in tests and benchmarks. A caller's own
# ALSA_CONFIG_PATH is left alone.
if [[ -z "${ALSA_CONFIG_PATH:-}" && ! -e /dev/snd ]] && [[ -f /usr/share/alsa/alsa.conf ]]; then
  tarn_alsa_conf="${TMPDIR:-/tmp}/tarn-alsa-null-$(id -u).conf"
  { cat /usr/share/alsa/alsa.conf; printf '\npcm.!default { type null }\n'; } >"$tarn_alsa_conf.$$"
  mv -f "$tarn_alsa_conf.$$" "$tarn_alsa_conf"
  export ALSA_CONFIG_PATH="$tarn_alsa_conf"
fi
