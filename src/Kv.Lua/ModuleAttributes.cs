// Stack buffers handed to native code are always filled before they are read; skipping their
// zeroing matters on the per-field paths of pb and the value readers.
[module: System.Runtime.CompilerServices.SkipLocalsInit]
