-- Shot table of billiards, measured by tools/Kv.ShotTables on the game's board; do not edit.
return {
  engine = "kv-fixed-1",
  rack = {{ x = 180, y = 0 }, { x = 204.2987, y = -14.05 }, { x = 204.2987, y = 14.05 }, { x = 228.59741, y = -28.1 }, { x = 228.59741, y = 0 }, { x = 228.59741, y = 28.1 }, },
  shots = {
    [0] = {{140,-1},{125,-12},{104,-3},},
    [1] = {{198,-5},{110,6},{117,-2},},
    [2] = {{150,-5},{192,-5},{151,5},},
  },
}
