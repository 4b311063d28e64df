// Panels (one open at a time, over a veil) and toasts.

export const $ = (id) => document.getElementById(id);

export function createPanels(veil) {
  let current = null;
  let onClose = null;

  // An unknown name changes nothing. Opening the panel that is already open replaces its close
  // handler and scrolls it to the top.
  function open(name, closeHandler = null) {
    const panel = $('panel-' + name);
    if (!panel) return;
    // Passing false means the handler of the replaced panel is not run.
    if (current && current !== panel) close(false);
    current = panel;
    onClose = closeHandler;
    panel.classList.add('open');
    panel.querySelector('.body')?.scrollTo(0, 0);
    // let the panel take its starting place before the veil fades in
    requestAnimationFrame(() => {
      // The panel may have been closed or replaced before this frame, and the veil must not appear
      // for it then.
      if (current === panel) veil.classList.add('open');
    });
  }

  function close(runHandler = true) {
    if (!current) return false;
    current.classList.remove('open');
    current = null;
    veil.classList.remove('open');
    // The state is cleared before the handler runs, so the handler can open another panel without
    // its state being wiped.
    const handler = onClose;
    onClose = null;
    if (runHandler && handler) handler();
    return true;
  }

  veil.addEventListener('click', (e) => {
    if (e.target === veil || e.target.closest('[data-close]')) close();
  });

  return {
    open,
    close,
    get current() {
      return current ? current.id.replace(/^panel-/, '') : null;
    },
  };
}

export function createToasts(host) {
  return function toast(text, kind = '') {
    const el = document.createElement('div');
    el.className = 'toast' + (kind ? ' ' + kind : '');
    el.textContent = text;
    host.appendChild(el);
    // At most three toasts stay; the oldest go first. Their timers still fire, which does no harm
    // to a removed element.
    while (host.children.length > 3) host.firstElementChild.remove();
    setTimeout(() => {
      el.classList.add('leaving');
      setTimeout(() => el.remove(), 300);
    }, 2600);
  };
}

export function setSwitch(toggle, on) {
  toggle.querySelector('.switch').setAttribute('aria-checked', on ? 'true' : 'false');
}
