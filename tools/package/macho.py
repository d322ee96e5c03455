#!/usr/bin/env python3
"""Reads a Mach-O binary's load commands on any system.

    macho.py minos FILE    prints the lowest macOS version it was built for ("15.0")
    macho.py signed FILE   exits 0 when it carries a code signature (Apple silicon runs nothing without one)
"""
import struct
import sys

LC_CODE_SIGNATURE = 0x1D
LC_VERSION_MIN_MACOSX = 0x24
LC_BUILD_VERSION = 0x32


def commands(data):
    magic = struct.unpack_from("<I", data, 0)[0]
    if magic not in (0xFEEDFACF, 0xFEEDFACE):
        raise ValueError("not a thin little-endian Mach-O file")
    ncmds = struct.unpack_from("<I", data, 16)[0]
    offset = 32 if magic == 0xFEEDFACF else 28
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, offset)
        yield cmd, offset
        offset += size


def slices(data):
    """The thin binaries in a file: itself, or each architecture of a universal ("fat") file."""
    if struct.unpack_from(">I", data, 0)[0] == 0xCAFEBABE:
        count = struct.unpack_from(">I", data, 4)[0]
        for i in range(count):
            _, _, offset, size, _ = struct.unpack_from(">IIIII", data, 8 + 20 * i)
            yield data[offset:offset + size]
    else:
        yield data


def minimum(data):
    for cmd, offset in commands(data):
        if cmd in (LC_BUILD_VERSION, LC_VERSION_MIN_MACOSX):
            version = struct.unpack_from("<I", data, offset + (12 if cmd == LC_BUILD_VERSION else 8))[0]
            return f"{version >> 16}.{(version >> 8) & 0xFF}"
    raise ValueError("no minimum system version in the binary")


if __name__ == "__main__":
    with open(sys.argv[2], "rb") as f:
        data = f.read()
    if sys.argv[1] == "minos":
        print(max((minimum(thin) for thin in slices(data)), key=lambda v: tuple(int(p) for p in v.split("."))))
    else:
        # Every architecture must be signed: the one the Mac picks is the one it checks.
        sys.exit(0 if all(any(cmd == LC_CODE_SIGNATURE for cmd, _ in commands(thin)) for thin in slices(data)) else 1)
