#!/usr/bin/env python3
"""Prints the time each family of tests took, from a results file (.trx) of `dotnet test`.

A family is a test's namespace below Tarvik.Tests (Engine, Game.Menu, Game.Race, ...). Test classes run side by side,
so the summed times exceed the run's wall time; the share says which families the run spends its cores on.
Usage: test_times.py RESULTS.trx [SLOWEST]
"""
import sys
import xml.etree.ElementTree as ET

NS = {"t": "http://microsoft.com/schemas/VisualStudio/TeamTest/2010"}


def seconds(text):
    h, m, s = text.split(":")
    return int(h) * 3600 + int(m) * 60 + float(s)


def main():
    root = ET.parse(sys.argv[1]).getroot()
    slowest = int(sys.argv[2]) if len(sys.argv) > 2 else 0
    classes = {}
    for d in root.iterfind(".//t:UnitTest", NS):
        m = d.find("t:TestMethod", NS)
        classes[d.get("id")] = m.get("className") if m is not None else "?"
    families, tests = {}, []
    for r in root.iterfind(".//t:UnitTestResult", NS):
        cls = classes.get(r.get("testId"), "?")
        parts = cls.split(".")
        family = ".".join(parts[2:-1]) if len(parts) > 3 and parts[0] == "Tarvik" else cls
        t = seconds(r.get("duration", "0:0:0"))
        f = families.setdefault(family, [0, 0.0, 0])
        f[0] += 1
        f[1] += t
        if r.get("outcome") == "Failed":
            f[2] += 1
        tests.append((t, r.get("testName")))
    total = sum(f[1] for f in families.values()) or 1.0
    print(f"{'family':<28} {'tests':>6} {'failed':>6} {'seconds':>9} {'share':>6}")
    for name, (n, t, failed) in sorted(families.items(), key=lambda kv: -kv[1][1]):
        print(f"{name:<28} {n:>6} {failed:>6} {t:>9.1f} {100 * t / total:>5.1f}%")
    print(f"{'all':<28} {sum(f[0] for f in families.values()):>6} {sum(f[2] for f in families.values()):>6} {total:>9.1f}")
    if slowest:
        print(f"\nslowest {slowest}:")
        for t, name in sorted(tests, reverse=True)[:slowest]:
            print(f"{t:>8.2f} s  {name}")


if __name__ == "__main__":
    main()
