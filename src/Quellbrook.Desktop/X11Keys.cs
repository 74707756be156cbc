namespace Quellbrook.Desktop;

/// <summary>X keysyms and modifier state in GLFW's key codes and modifier bits, the terms <see cref="WindowEvents"/> takes.</summary>
internal static class X11Keys
{
    /// <summary>
    /// The GLFW key of a key whose first group gives <paramref name="shifted"/> and <paramref name="plain"/>; 0 for
    /// none. The keypad's digits are read from the shifted level, as GLFW does, so they keep their names with Num
    /// Lock off.
    /// </summary>
    public static int ToGlfw(nuint shifted, nuint plain)
    {
        var keypad = Keypad(shifted);
        return keypad != 0 ? keypad : Plain(plain);
    }

    private static int Keypad(nuint keysym) => (long)keysym switch
    {
        >= 0xffb0 and <= 0xffb9 => 320 + (int)(keysym - 0xffb0), // KP_0 … KP_9
        0xffac or 0xffae => 330, // KP_Separator, KP_Decimal
        0xffbd => 336, // KP_Equal
        0xff8d => 335, // KP_Enter
        _ => 0,
    };

    private static int Plain(nuint keysym) => (long)keysym switch
    {
        >= 'a' and <= 'z' => (int)keysym - 32, // the letters by their capitals
        ' ' or '\'' or ',' or '-' or '.' or '/' or (>= '0' and <= '9') or ';' or '=' or '[' or '\\' or ']' or '`' => (int)keysym,
        0xff1b => 256, // Escape
        0xff0d => 257, // Return
        0xff09 or 0xfe20 => 258, // Tab, ISO_Left_Tab
        0xff08 => 259, // BackSpace
        0xff63 => 260, // Insert
        0xffff => 261, // Delete
        0xff53 => 262, // Right
        0xff51 => 263, // Left
        0xff54 => 264, // Down
        0xff52 => 265, // Up
        0xff55 => 266, // Page_Up
        0xff56 => 267, // Page_Down
        0xff50 => 268, // Home
        0xff57 => 269, // End
        0xffe5 => 280, // Caps_Lock
        0xff14 => 281, // Scroll_Lock
        0xff7f => 282, // Num_Lock
        0xff61 => 283, // Print
        0xff13 => 284, // Pause
        >= 0xffbe and <= 0xffd6 => 290 + (int)(keysym - 0xffbe), // F1 … F25
        0xff9e => 320, // KP_Insert
        0xff9c => 321, // KP_End
        0xff99 => 322, // KP_Down
        0xff9b => 323, // KP_Next
        0xff96 => 324, // KP_Left
        0xff9d => 325, // KP_Begin
        0xff98 => 326, // KP_Right
        0xff95 => 327, // KP_Home
        0xff97 => 328, // KP_Up
        0xff9a => 329, // KP_Prior
        0xff9f => 330, // KP_Delete
        0xffaf => 331, // KP_Divide
        0xffaa => 332, // KP_Multiply
        0xffad => 333, // KP_Subtract
        0xffab => 334, // KP_Add
        0xff8d => 335, // KP_Enter
        0xffe1 => 340, // Shift_L
        0xffe3 => 341, // Control_L
        0xffe9 or 0xffe7 => 342, // Alt_L, Meta_L
        0xffeb => 343, // Super_L
        0xffe2 => 344, // Shift_R
        0xffe4 => 345, // Control_R
        0xffea or 0xffe8 or 0xfe03 => 346, // Alt_R, Meta_R, ISO_Level3_Shift
        0xffec => 347, // Super_R
        0xff67 => 348, // Menu
        _ => 0,
    };

    /// <summary>GLFW's modifier bits for an X event's state (the modifiers held before the event).</summary>
    public static int Modifiers(uint state)
    {
        var mods = 0;
        if ((state & 0x01) != 0) // ShiftMask
            mods |= 0x1;
        if ((state & 0x04) != 0) // ControlMask
            mods |= WindowEvents.ModControl;
        if ((state & 0x08) != 0) // Mod1Mask: Alt
            mods |= 0x4;
        if ((state & 0x40) != 0) // Mod4Mask: Super
            mods |= WindowEvents.ModSuper;
        if ((state & 0x02) != 0) // LockMask
            mods |= 0x10;
        if ((state & 0x10) != 0) // Mod2Mask: Num Lock
            mods |= 0x20;
        return mods;
    }
}
