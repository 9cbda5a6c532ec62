/*
 * Text style and overflow choices; FontStyle combines as bits: 1 | 2 = 3.
 */
namespace Engine.Ui;

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }

public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }
