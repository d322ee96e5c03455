#!/usr/bin/env python3
"""Prints the lowest macOS version a Mach-O binary was built for ("15.0"), read from its load commands."""
import struct
import sys

LC_VERSION_MIN_MACOSX = 0x24
LC_BUILD_VERSION = 0x32


def minimum(data):
    magic = struct.unpack_from("<I", data, 0)[0]
    if magic not in (0xFEEDFACF, 0xFEEDFACE):
        raise ValueError("not a thin little-endian Mach-O file")
    ncmds = struct.unpack_from("<I", data, 16)[0]
    offset = 32 if magic == 0xFEEDFACF else 28
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, offset)
        if cmd in (LC_BUILD_VERSION, LC_VERSION_MIN_MACOSX):
            version = struct.unpack_from("<I", data, offset + (12 if cmd == LC_BUILD_VERSION else 8))[0]
            return f"{version >> 16}.{(version >> 8) & 0xFF}"
        offset += size
    raise ValueError("no minimum system version in the binary")


if __name__ == "__main__":
    with open(sys.argv[1], "rb") as f:
        print(minimum(f.read()))
