"""zipdir.py OUT.zip BASE NAME: zips BASE/NAME as NAME/..., keeping the executable bits and symbolic links
(Python's own zip tool drops them, and an .app without them does not start)."""
import os, stat, sys, zipfile

out, base, name = sys.argv[1:4]
with zipfile.ZipFile(out, "w", zipfile.ZIP_DEFLATED) as z:
    for folder, dirs, files in os.walk(os.path.join(base, name)):
        dirs.sort()
        for f in sorted(files):
            path = os.path.join(folder, f)
            info = zipfile.ZipInfo(os.path.relpath(path, base).replace(os.sep, "/"))
            st = os.lstat(path)
            info.external_attr = (st.st_mode & 0xFFFF) << 16
            info.create_system = 3  # Unix: the mode above is read
            if stat.S_ISLNK(st.st_mode):
                z.writestr(info, os.readlink(path))
            else:
                info.compress_type = zipfile.ZIP_DEFLATED
                with open(path, "rb") as src:
                    z.writestr(info, src.read())
