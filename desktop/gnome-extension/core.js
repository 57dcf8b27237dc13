'use strict';
// Shared by both entry points (GNOME Shell 43-44 and 45+); install.sh's build step makes it a
// module for 45+. `lib` carries the shell's modules, which the two forms import differently.

/* exported createWallpaper */
function createWallpaper(lib) {
    const {Main, Background, Meta, Clutter, GLib, Gio} = lib;

    const VERSION = '1';
    const OBJECT_PATH = '/io/github/bettascape/Wallpaper';
    const INTERFACE = `<node>
  <interface name="io.github.bettascape.Wallpaper">
    <method name="State">
      <arg type="s" name="version" direction="out"/>
      <arg type="b" name="screen_off" direction="out"/>
      <arg type="a(iiiibb)" name="windows" direction="out"/>
      <arg type="u" name="settings_requests" direction="out"/>
    </method>
    <signal name="Pointer">
      <arg type="i" name="x"/>
      <arg type="i" name="y"/>
      <arg type="b" name="over_desktop"/>
      <arg type="b" name="left_down"/>
    </signal>
  </interface>
</node>`;
    // The program names its windows so: WM class "bettascape-wallpaper", and a title
    // "Bettascape wallpaper, monitor N at WxH+X+Y" naming the monitor it covers.
    const MARKER_CLASS = 'bettascape-wallpaper';
    const TITLE = /monitor (\d+) at (\d+)x(\d+)\+(-?\d+)\+(-?\d+)/;
    const COVERING_TYPES = [Meta.WindowType.NORMAL, Meta.WindowType.DIALOG,
        Meta.WindowType.MODAL_DIALOG, Meta.WindowType.UTILITY];

    function isOurs(metaWindow) {
        const wmClass = metaWindow.get_wm_class();
        return wmClass !== null && wmClass.toLowerCase() === MARKER_CLASS &&
            TITLE.test(metaWindow.get_title() ?? '');
    }

    // Desktop icons (the Desktop Icons NG extension) sit in windows of the monitor's size that
    // are no one's work: they never cover the wallpaper. DING titles them "@!X,Y;...".
    function isDesktopIcons(metaWindow) {
        return metaWindow.get_window_type() === Meta.WindowType.DESKTOP ||
            (metaWindow.get_title() ?? '').startsWith('@!');
    }

    // Mutter 49 has is_maximized(); before it, get_maximized() and its flags.
    function isMaximised(metaWindow) {
        if (typeof metaWindow.is_maximized === 'function')
            return metaWindow.is_maximized();
        return metaWindow.get_maximized() === Meta.MaximizeFlags.BOTH;
    }

    // The monitor named by the title (by its place, which both sides agree on), else where mutter put it.
    function monitorOf(metaWindow) {
        const m = TITLE.exec(metaWindow.get_title() ?? '');
        if (m) {
            const [w, h, x, y] = [m[2], m[3], m[4], m[5]].map(Number);
            const found = Main.layoutManager.monitors.findIndex(
                mon => mon.x === x && mon.y === y && mon.width === w && mon.height === h);
            if (found >= 0)
                return found;
        }
        return metaWindow.get_monitor();
    }

    class Wallpaper {
        constructor() {
            this._windows = new Map(); // MetaWindow -> { actor, ids }
            this._clones = new Set();
            this._menuItems = new Set();
            this._watched = new Map(); // desktop background actor -> its event handler ids
            this._settingsRequests = 0;
            this._asked = 0; // how many times the state was asked for
            this._told = 0; // how many pointer events were told
            this._pressed = false; // a left press on the desktop is held
            this._stageId = 0;
            this._syncId = 0;
            this._displayIds = [
                global.display.connect('window-created', () => this._queueSync()),
                global.display.connect('notify::focus-window', () => this._refuseFocus()),
            ];
            this._layoutId = Main.layoutManager.connect('monitors-changed', () => this._queueSync());
            this._overviewIds = [
                Main.overview.connect('showing', () => this._queueSync()),
                Main.overview.connect('shown', () => this._queueSync()),
            ];
            // Every background made from now on (the desktop's, the overview's workspaces') gets its clone.
            const proto = Background.BackgroundManager.prototype;
            this._originalCreate = proto._createBackgroundActor;
            const original = this._originalCreate;
            const self = this;
            proto._createBackgroundActor = function (...args) {
                const actor = original.apply(this, args);
                self._queueSync();
                return actor;
            };
            this._dbus = Gio.DBusExportedObject.wrapJSObject(INTERFACE, this);
            this._dbus.export(Gio.DBus.session, OBJECT_PATH);
            this._sync();
        }

        // D-Bus: what the program needs to decide whether its monitor can be seen.
        State() {
            this._asked++;
            let screenOff = false;
            try {
                // Blanked before the lock (the shield's fade), or the monitors powered down (modes above on).
                const monitors = global.backend.get_monitor_manager();
                const mode = typeof monitors.get_power_save_mode === 'function'
                    ? monitors.get_power_save_mode() : monitors.power_save_mode;
                screenOff = Main.screenShield?.active === true || mode > 0;
            } catch (e) {
                logError(e, 'bettascape: screen state');
            }
            const windows = [];
            // In the overview every window is shrunk and the wallpaper shows behind them all.
            if (!Main.overview.visible) {
                const workspace = global.workspace_manager.get_active_workspace();
                for (const actor of global.get_window_actors()) {
                    const w = actor.meta_window;
                    if (!w || isOurs(w) || isDesktopIcons(w) || w.minimized || !w.located_on_workspace(workspace) ||
                        !w.showing_on_its_workspace() || !COVERING_TYPES.includes(w.get_window_type()))
                        continue;
                    const r = w.get_frame_rect();
                    windows.push([r.x, r.y, r.width, r.height, w.is_fullscreen(), isMaximised(w)]);
                }
            }
            return [VERSION, screenOff, windows, this._settingsRequests];
        }

        _queueSync() {
            if (this._syncId)
                return;
            this._syncId = GLib.idle_add(GLib.PRIORITY_DEFAULT, () => {
                this._syncId = 0;
                this._sync();
                return GLib.SOURCE_REMOVE;
            });
        }

        _sync() {
            for (const actor of global.get_window_actors()) {
                const w = actor.meta_window;
                if (w && !this._windows.has(w) && isOurs(w))
                    this._adopt(w, actor);
            }
            const sources = new Map();
            for (const [w, entry] of this._windows)
                sources.set(monitorOf(w), entry.actor);
            for (const background of this._backgroundActors()) {
                const source = sources.get(background.monitor) ?? null;
                const clone = background._bettascapeClone;
                if (clone && clone.source === source)
                    continue;
                if (clone)
                    this._dropClone(background);
                if (source)
                    this._addClone(background, source);
            }
            this._addMenuItems();
            this._watchPointer();
        }

        // The pointer reaches only the shell's background (the window is never shown), so what it
        // does over the desktop's backgrounds is told to the program: where it is (stage pixels),
        // whether it is over the desktop, and the left button (the right one is the shell's menu).
        _watchPointer() {
            for (const manager of Main.layoutManager._bgManagers ?? []) {
                const actor = manager.backgroundActor;
                if (!actor || this._watched.has(actor))
                    continue;
                const ids = [
                    actor.connect('motion-event', (_a, event) => this._tell(event, true)),
                    actor.connect('leave-event', (_a, event) => this._tell(event, false)),
                ];
                ids.push(actor.connect('destroy', () => this._watched.delete(actor)));
                this._watched.set(actor, ids);
            }
            // The background's menu takes the presses before the actor sees them: they are read
            // as the stage captures them, and told when they land on a desktop background (and,
            // for the release of a press that did, wherever it lands).
            if (this._stageId)
                return;
            this._stageId = global.stage.connect('captured-event', (_s, event) => {
                const type = event.type();
                if ((type !== Clutter.EventType.BUTTON_PRESS && type !== Clutter.EventType.BUTTON_RELEASE) || event.get_button() !== 1)
                    return Clutter.EVENT_PROPAGATE;
                const [x, y] = event.get_coords();
                const over = this._watched.has(global.stage.get_actor_at_pos(Clutter.PickMode.REACTIVE, x, y));
                if (over || (type === Clutter.EventType.BUTTON_RELEASE && this._pressed))
                    this._tell(event, over);
                return Clutter.EVENT_PROPAGATE;
            });
        }

        _tell(event, over) {
            const [x, y] = event.get_coords();
            const type = event.type();
            let down = (event.get_state() & Clutter.ModifierType.BUTTON1_MASK) !== 0;
            if (type === Clutter.EventType.BUTTON_PRESS)
                down = true;
            else if (type === Clutter.EventType.BUTTON_RELEASE)
                down = false;
            this._pressed = down && over;
            this._told++;
            this._dbus.emit_signal('Pointer', new GLib.Variant('(iibb)', [Math.round(x), Math.round(y), over, down]));
            return Clutter.EVENT_PROPAGATE;
        }

        _adopt(metaWindow, actor) {
            // The real window is never seen or reached: only its clones are.
            actor.hide();
            const ids = [
                actor.connect('notify::visible', () => {
                    if (actor.visible)
                        actor.hide();
                }),
            ];
            const windowIds = [
                metaWindow.connect('unmanaged', () => this._forget(metaWindow)),
                metaWindow.connect('notify::title', () => this._queueSync()),
            ];
            this._windows.set(metaWindow, {actor, ids, windowIds});
        }

        _forget(metaWindow) {
            const entry = this._windows.get(metaWindow);
            if (!entry)
                return;
            this._windows.delete(metaWindow);
            for (const id of entry.windowIds)
                metaWindow.disconnect(id);
            for (const id of entry.ids)
                entry.actor.disconnect(id);
            this._sync();
        }

        _refuseFocus() {
            const focused = global.display.focus_window;
            if (!focused || !this._windows.has(focused))
                return;
            const others = global.display.get_tab_list(Meta.TabList.NORMAL_ALL, null)
                .filter(w => !this._windows.has(w));
            if (others.length > 0)
                others[0].activate(global.get_current_time());
        }

        // Every monitor background the shell shows outside the lock screen.
        _backgroundActors() {
            const found = [];
            const lock = Main.layoutManager.screenShieldGroup;
            const walk = actor => {
                if (actor === lock || actor instanceof Meta.WindowActor)
                    return;
                if (actor instanceof Meta.BackgroundActor) {
                    found.push(actor);
                    return;
                }
                for (const child of actor.get_children())
                    walk(child);
            };
            walk(global.stage);
            return found;
        }

        _addClone(background, source) {
            const clone = new Clutter.Clone({source, reactive: false});
            // Over the background's own picture, sized with it (the overview shrinks it).
            clone.add_constraint(new Clutter.BindConstraint({
                source: background, coordinate: Clutter.BindCoordinate.SIZE,
            }));
            background.add_child(clone);
            background._bettascapeClone = clone;
            const id = background.connect('destroy', () => this._clones.delete(clone));
            clone._bettascapeBackground = [background, id];
            this._clones.add(clone);
        }

        _dropClone(background) {
            const clone = background._bettascapeClone;
            delete background._bettascapeClone;
            if (!clone)
                return;
            const [, id] = clone._bettascapeBackground;
            background.disconnect(id);
            this._clones.delete(clone);
            clone.destroy();
        }

        _addMenuItems() {
            for (const manager of Main.layoutManager._bgManagers ?? []) {
                const menu = manager.backgroundActor?._backgroundMenu;
                if (!menu || menu._bettascapeItem)
                    continue;
                const item = menu.addAction('Aquarium Settings', () => {
                    this._settingsRequests++;
                });
                menu._bettascapeItem = item;
                this._menuItems.add([menu, item]);
            }
        }

        destroy() {
            if (this._syncId)
                GLib.source_remove(this._syncId);
            this._dbus.unexport();
            Background.BackgroundManager.prototype._createBackgroundActor = this._originalCreate;
            for (const id of this._displayIds)
                global.display.disconnect(id);
            Main.layoutManager.disconnect(this._layoutId);
            for (const id of this._overviewIds)
                Main.overview.disconnect(id);
            for (const clone of [...this._clones]) {
                const [background] = clone._bettascapeBackground;
                this._dropClone(background);
            }
            if (this._stageId)
                global.stage.disconnect(this._stageId);
            for (const [actor, ids] of this._watched) {
                for (const id of ids)
                    actor.disconnect(id);
            }
            this._watched.clear();
            for (const [menu, item] of this._menuItems) {
                delete menu._bettascapeItem;
                item.destroy();
            }
            // The windows stay hidden: the program sees the extension gone and takes them away itself.
            for (const [w, entry] of this._windows) {
                for (const id of entry.windowIds)
                    w.disconnect(id);
                for (const id of entry.ids)
                    entry.actor.disconnect(id);
            }
            this._windows.clear();
        }
    }

    return new Wallpaper();
}
