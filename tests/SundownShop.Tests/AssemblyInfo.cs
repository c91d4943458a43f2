// Worlds share nothing, so the tests run side by side; those that need the one display or a sound server take
// turns (see OneDesktop and PrivateDisplay).
