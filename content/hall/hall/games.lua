-- The games the hall offers, by the ids hall.config lists in BuiltInSandboxes.
return {
    xiangqi = { name = "中国象棋", glyph = "帥", motto = "楚河汉界 · 运筹帷幄", color = "#b23a2e", engine = "ai_xiangqi" },
    weiqi = { name = "围棋", glyph = "棋", motto = "黑白纵横 · 方寸天地", color = "#2f5d50", engine = "ai_weiqi" },
    wuziqi = { name = "五子棋", glyph = "五", motto = "五子连珠 · 先成者胜", color = "#2e4f8f", engine = "ai_wuziqi" },
    mahjong = { name = "麻将", glyph = "中", motto = "四方雀战 · 牌运亨通", color = "#8a5a1f" },
    order = { "xiangqi", "weiqi", "wuziqi", "mahjong" },
}
