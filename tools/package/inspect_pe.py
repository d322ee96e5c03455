#!/usr/bin/env python3
"""Reads a Windows executable's headers on any system: its subsystem and the kinds of resources it carries.

    inspect_pe.py FILE   prints "subsystem gui|console|N", then "resource NAME" for each resource type
"""
import struct
import sys

SUBSYSTEMS = {2: "gui", 3: "console"}
RESOURCE_TYPES = {3: "icon", 14: "group-icon", 16: "version", 24: "manifest"}


def inspect(data):
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        raise ValueError("not a PE file")
    sections = struct.unpack_from("<H", data, pe + 6)[0]
    optional_size = struct.unpack_from("<H", data, pe + 20)[0]
    opt = pe + 24
    magic = struct.unpack_from("<H", data, opt)[0]
    subsystem = struct.unpack_from("<H", data, opt + 68)[0]
    directories = opt + (96 if magic == 0x10B else 112)
    res_rva, res_size = struct.unpack_from("<II", data, directories + 2 * 8)
    types = []
    if res_rva and res_size:
        table = opt + optional_size
        for i in range(sections):
            s = table + 40 * i
            vsize, vaddr, rawsize, rawptr = struct.unpack_from("<IIII", data, s + 8)
            if vaddr <= res_rva < vaddr + max(vsize, rawsize):
                root = rawptr + (res_rva - vaddr)
                named, ids = struct.unpack_from("<HH", data, root + 12)
                for e in range(named + ids):
                    ident = struct.unpack_from("<I", data, root + 16 + 8 * e)[0]
                    if not ident & 0x80000000:
                        types.append(RESOURCE_TYPES.get(ident, str(ident)))
                break
    return SUBSYSTEMS.get(subsystem, str(subsystem)), types


if __name__ == "__main__":
    with open(sys.argv[1], "rb") as f:
        subsystem, types = inspect(f.read())
    print("subsystem", subsystem)
    for t in types:
        print("resource", t)
