// GNOME Shell 45 and later: ES modules.
import Meta from 'gi://Meta';
import Clutter from 'gi://Clutter';
import GLib from 'gi://GLib';
import Gio from 'gi://Gio';
import * as Main from 'resource:///org/gnome/shell/ui/main.js';
import * as Background from 'resource:///org/gnome/shell/ui/background.js';
import {Extension} from 'resource:///org/gnome/shell/extensions/extension.js';
import {createWallpaper} from './core.js';

export default class BettascapeExtension extends Extension {
    enable() {
        // Shorthand makes each import's name the property name createWallpaper receives, so
        // renaming an import here would also change that key.
        this._wallpaper = createWallpaper({Main, Background, Meta, Clutter, GLib, Gio});
    }

    disable() {
        // Nulling the field afterwards lets go of the destroyed wallpaper, and enable() builds a
        // new one.
        this._wallpaper?.destroy();
        this._wallpaper = null;
    }
}
