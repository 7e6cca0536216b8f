#!/usr/bin/env bash
# Stops with one line naming what to install when no .NET 10 SDK is on the PATH.
if ! command -v dotnet >/dev/null 2>&1 || ! dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
  echo "The .NET 10 SDK is missing (no dotnet 10 on the PATH): install it (https://dot.net, or apt-get install dotnet-sdk-10.0 where your distribution has it) and run this again" >&2
  exit 1
fi
