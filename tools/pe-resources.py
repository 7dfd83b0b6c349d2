#!/usr/bin/env python3
"""Prints the kinds of resource a Windows program carries (icon, icon-group, version, manifest...)
and its version strings, one per line: what Explorer shows for it. Used by tools/release-proof.sh.
  tools/pe-resources.py PROGRAM.exe"""
import struct
import sys

KINDS = {1: 'cursor', 2: 'bitmap', 3: 'icon', 4: 'menu', 5: 'dialog', 6: 'string', 10: 'data',
         12: 'cursor-group', 14: 'icon-group', 16: 'version', 24: 'manifest'}

data = open(sys.argv[1], 'rb').read()
pe = struct.unpack_from('<I', data, 0x3c)[0]
if data[pe:pe + 4] != b'PE\0\0':
    sys.exit(f'{sys.argv[1]}: not a Windows program')
sections = struct.unpack_from('<H', data, pe + 6)[0]
optional_size = struct.unpack_from('<H', data, pe + 20)[0]
optional = pe + 24
directories = optional + (112 if struct.unpack_from('<H', data, optional)[0] == 0x20b else 96)
rva = struct.unpack_from('<I', data, directories + 2 * 8)[0]
base = None
for i in range(sections):
    _, vsize, vaddr, rsize, raw = struct.unpack_from('<8sIIII', data, optional + optional_size + 40 * i)
    if vaddr <= rva < vaddr + max(vsize, rsize):
        base = raw + rva - vaddr
if rva == 0 or base is None:
    sys.exit(f'{sys.argv[1]}: no resources')
named, numbered = struct.unpack_from('<HH', data, base + 12)
for k in range(named + numbered):
    kind = struct.unpack_from('<I', data, base + 16 + 8 * k)[0]
    print(KINDS.get(kind, f'kind-{kind}'))
# The version block's strings: UTF-16 "FileVersion\0" and its value, and so on.
for key in ('ProductName', 'FileVersion', 'ProductVersion'):
    for shift in (0, 1):
        text = data[shift:].decode('utf-16-le', errors='replace')
        at = text.find(key + '\0')
        if at >= 0:
            print(f"{key}={text[at + len(key) + 1:].lstrip(chr(0)).split(chr(0), 1)[0]}")
            break
