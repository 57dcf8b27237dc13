'use strict';
// GNOME Shell 43 and 44: the legacy imports form.

/* exported init */
const Me = imports.misc.extensionUtils.getCurrentExtension();

/**
 * Passed whole to createWallpaper, under the same six names that extension-45.js uses.
 */
const lib = {
    Main: imports.ui.main,
    Background: imports.ui.background,
    Meta: imports.gi.Meta,
    Clutter: imports.gi.Clutter,
    GLib: imports.gi.GLib,
    Gio: imports.gi.Gio,
};

class BettascapeExtension {
    enable() {
        this._wallpaper = Me.imports.core.createWallpaper(lib);
    }

    disable() {
        // With no wallpaper, `?.` skips the call; clearing the field keeps a repeated disable()
        // from destroying twice.
        this._wallpaper?.destroy();
        this._wallpaper = null;
    }
}

function init() {
    return new BettascapeExtension();
}
