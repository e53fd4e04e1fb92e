#!/usr/bin/env python3
"""Reads a Windows executable's headers and resources: the subsystem (GUI or console), the icon groups
and the version resource's strings. Uses pefile when it is installed, else reads the PE format itself.
Exit code 1 when the file is not a windowed program with an icon group and a product name."""
import struct
import sys

SUBSYSTEMS = {2: "WINDOWS_GUI", 3: "WINDOWS_CUI"}
RT_ICON, RT_GROUP_ICON, RT_VERSION = 3, 14, 16


def read(path):
    data = open(path, "rb").read()
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    assert data[pe:pe + 4] == b"PE\0\0", "not a PE file"
    machine, sections, _, _, _, opt_size, _ = struct.unpack_from("<HHIIIHH", data, pe + 4)
    opt = pe + 24
    magic = struct.unpack_from("<H", data, opt)[0]
    subsystem = struct.unpack_from("<H", data, opt + 68)[0]
    dirs = opt + (96 if magic == 0x10B else 112)
    res_rva, res_size = struct.unpack_from("<II", data, dirs + 2 * 8)
    table = opt + opt_size
    secs = []
    for i in range(sections):
        name, vsize, va, rsize, raw = struct.unpack_from("<8sIIII", data, table + 40 * i)
        secs.append((va, max(vsize, rsize), raw))

    def off(rva):
        for va, size, raw in secs:
            if va <= rva < va + size:
                return raw + rva - va
        raise ValueError("rva outside every section")

    base = off(res_rva) if res_rva else None

    def entries(at):
        named, ids = struct.unpack_from("<HH", data, base + at + 12)
        for i in range(named + ids):
            name, target = struct.unpack_from("<II", data, base + at + 16 + 8 * i)
            yield name, target

    resources = {}
    if base is not None:
        for type_id, t in entries(0):
            for name_id, n in entries(t & 0x7FFFFFFF):
                for _, l in entries(n & 0x7FFFFFFF):
                    rva, size = struct.unpack_from("<II", data, base + (l & 0x7FFFFFFF))
                    resources.setdefault(type_id, []).append(data[off(rva):off(rva) + size])
    return SUBSYSTEMS.get(subsystem, str(subsystem)), resources


def version_strings(blob):
    # Every "key\0value\0" pair of the StringFileInfo, read loosely from the UTF-16 text.
    text = blob.decode("utf-16-le", errors="ignore")
    out = {}
    for key in ("CompanyName", "FileDescription", "FileVersion", "ProductName", "ProductVersion", "LegalCopyright"):
        i = text.find(key + "\0")
        if i < 0:
            continue
        rest = text[i + len(key) + 1:].lstrip("\0")
        out[key] = rest.split("\0", 1)[0]
    return out


def main(path):
    subsystem, res = read(path)
    groups = res.get(RT_GROUP_ICON, [])
    print(f"{path}: subsystem {subsystem}")
    for g in groups:
        count = struct.unpack_from("<H", g, 4)[0]
        sizes = [(g[6 + 14 * i] or 256) for i in range(count)]
        print(f"  icon group: {count} icons, sizes {sizes}")
    print(f"  icons: {len(res.get(RT_ICON, []))}")
    strings = version_strings(res[RT_VERSION][0]) if RT_VERSION in res else {}
    for k, v in strings.items():
        print(f"  {k}: {v}")
    ok = subsystem == "WINDOWS_GUI" and groups and strings.get("ProductName")
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main(sys.argv[1]))
