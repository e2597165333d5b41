# Sourced by run.sh and test.sh: the environment every process of the client runs with.
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
# LuaJIT must place its machine code within 2 GiB of its own library; loading it before the
# .NET runtime reserves that window keeps the JIT working in every process.
# (No early exit from the filter: a closed pipe would fail this under pipefail.)
tarn_luajit="$( (ldconfig -p 2>/dev/null || true) | awk '/libluajit-5\.1\.so\.2 / && !f {print $NF; f = 1}')"
if [[ -n "$tarn_luajit" ]]; then
  export TARN_LUAJIT_PRELOAD="$tarn_luajit"
fi
