-- The first schema. Times are milliseconds since the Unix epoch; secrets are SHA-256 hex hashes.
CREATE TABLE applications (
    app_id TEXT PRIMARY KEY,
    name TEXT NOT NULL,
    api_key_hash TEXT NOT NULL UNIQUE,
    created_at INTEGER NOT NULL
);
CREATE TABLE users (
    user_id TEXT PRIMARY KEY,
    facebook_id TEXT,
    username TEXT,
    language TEXT,
    runtime_version TEXT,
    credential_hash TEXT,
    created_at INTEGER NOT NULL,
    updated_at INTEGER NOT NULL
);
CREATE INDEX users_facebook ON users (facebook_id);
CREATE TABLE tokens (
    token_hash TEXT PRIMARY KEY,
    user_id TEXT NOT NULL,
    app_id TEXT NOT NULL,
    expires_at INTEGER NOT NULL
);
CREATE INDEX tokens_user ON tokens (user_id, expires_at);
CREATE TABLE user_apps (
    user_id TEXT NOT NULL,
    app_id TEXT NOT NULL,
    username TEXT,
    username_key TEXT,
    properties TEXT NOT NULL DEFAULT '{}',
    wins INTEGER NOT NULL DEFAULT 0,
    total INTEGER NOT NULL DEFAULT 0,
    created_at INTEGER NOT NULL,
    updated_at INTEGER NOT NULL,
    PRIMARY KEY (user_id, app_id)
);
CREATE UNIQUE INDEX user_apps_username ON user_apps (app_id, username_key);
CREATE TABLE leaderboards (
    board_id INTEGER PRIMARY KEY,
    app_id TEXT NOT NULL,
    name TEXT NOT NULL,
    entry_count INTEGER NOT NULL DEFAULT 0,
    reset_at INTEGER NOT NULL DEFAULT 0,
    UNIQUE (app_id, name)
);
-- order_value is the negated value, so one ascending index serves "higher value first, then earlier".
CREATE TABLE entries (
    board_id INTEGER NOT NULL,
    user_id TEXT NOT NULL,
    value INTEGER NOT NULL,
    order_value INTEGER NOT NULL,
    reached_at INTEGER NOT NULL,
    PRIMARY KEY (board_id, user_id)
);
CREATE INDEX entries_order ON entries (board_id, order_value, reached_at, user_id);
CREATE TABLE matches (
    match_id TEXT PRIMARY KEY,
    app_id TEXT NOT NULL,
    state TEXT NOT NULL,
    initiator_id TEXT NOT NULL,
    target_id TEXT,
    initiator_score INTEGER,
    target_score INTEGER,
    surrendered_by TEXT,
    created_at INTEGER NOT NULL,
    updated_at INTEGER NOT NULL
);
CREATE INDEX matches_initiator ON matches (app_id, initiator_id, updated_at);
CREATE INDEX matches_target ON matches (app_id, target_id, updated_at);
CREATE INDEX matches_open ON matches (app_id, state, target_id, created_at);
CREATE TABLE push_messages (
    message_id INTEGER PRIMARY KEY,
    app_id TEXT NOT NULL,
    user_id TEXT NOT NULL,
    sender_id TEXT NOT NULL,
    kind TEXT NOT NULL,
    payload TEXT NOT NULL,
    created_at INTEGER NOT NULL
);
CREATE INDEX push_user ON push_messages (app_id, user_id, message_id);
CREATE TABLE promotions (
    app_id TEXT NOT NULL,
    xpromo_id TEXT NOT NULL,
    position INTEGER NOT NULL,
    record TEXT NOT NULL,
    PRIMARY KEY (app_id, xpromo_id)
);
CREATE TABLE assets (
    app_id TEXT NOT NULL,
    name TEXT NOT NULL,
    content_type TEXT NOT NULL,
    bytes BLOB NOT NULL,
    PRIMARY KEY (app_id, name)
);
